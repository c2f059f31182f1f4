using System.Numerics;
using HotUpdateScripts.Game;
using HotUpdateScripts.Online;
using Karst;
using Karst.Engine;
using Karst.Engine.Timing;
using Karst.Engine.UI;

namespace HotUpdateScripts.UI;

/// <summary>
/// The identity check after the store login: the player's legal name and ID card number go to the
/// identity service; its verdict (verified, no match, refused with the service's reason, or
/// unreachable) is shown here and as a notice, then the panel closes. "Later" skips the check. Bound
/// to "IdentityPanel". Main thread.
/// </summary>
public sealed class IdentityView : Behaviour
{
    /// <summary>Seconds the verdict stays on the panel before it closes.</summary>
    public const float VerdictSeconds = 1.6f;

    private readonly IdentityCheck check = new();
    private SceneObject content = null!;
    private InputField nameField = null!;
    private InputField cardField = null!;
    private Text status = null!;
    private Button verify = null!;
    private float closeAt = float.PositiveInfinity;

    /// <summary>The panel's layer on the UI root's canvas.</summary>
    public const int Order = 30;

    /// <summary>The verdict of the last check, once there is one.</summary>
    public IdentityVerdict? Verdict { get; private set; }

    public bool Open => content.ActiveSelf;

    private void Awake()
    {
        Panel.Mount(this, Order);
        // The panel's parts are named in its outlet, so the scene may rearrange them.
        var outlet = GetComponent<UIOutlet>() ?? throw new InvalidOperationException("The identity panel has no UIOutlet naming its parts.");
        content = outlet.Part<RectTransform>("Content").SceneObject;
        nameField = outlet.Part<InputField>("Name");
        cardField = outlet.Part<InputField>("Card");
        status = outlet.Part<Text>("Status");
        verify = outlet.Part<Button>("Verify");
        verify.OnClick.AddListener(Submit);
        outlet.Part<Button>("Later").OnClick.AddListener(Close);
        Draggable(outlet.Part<RectTransform>("Window"));
        // Return in the name goes on to the card number, Return there sends the check.
        nameField.OnSubmit.AddListener(_ => Focus(cardField));
        cardField.OnSubmit.AddListener(_ => Submit());
        Bus.Listen(GameMessages.IdentityRequested, _ => Show());
    }

    /// <summary>The window follows a drag that starts on it, so the player can move it aside to see the arena.</summary>
    private static void Draggable(RectTransform window)
    {
        var parent = (RectTransform)window.Parent!;
        var grab = Vector2.Zero;
        var drag = window.SceneObject.GetOrAddComponent<DragEvent>();
        drag.registOnBeginDrag = e => grab = window.AnchoredPosition - RectTransformTool.ScreenPosToUI(parent, e.PressPosition);
        drag.registOnDrag = e => window.AnchoredPosition = RectTransformTool.ScreenPosToUI(parent, e.Position) + grab;
    }

    private void Show()
    {
        status.Content = string.Empty;
        verify.Interactable = true;
        content.SetActive(true);
        Focus(nameField);
    }

    private static void Focus(InputField field)
    {
        if (EventSystem.Current is { } events)
        {
            events.SetSelected(field.SceneObject);
            field.ActivateInputField();
        }
    }

    private void Submit()
    {
        var name = nameField.Content.Trim();
        var card = cardField.Content.Trim();
        if (check.Running)
        {
            return;
        }
        if (name.Length == 0 || card.Length == 0)
        {
            status.Content = Localization.GetString("identity.hint");
            Focus(name.Length == 0 ? nameField : cardField);
            return;
        }
        verify.Interactable = false;
        status.Content = Localization.GetString("identity.checking");
        check.Start(name, card, OnVerdict);
    }

    private void OnVerdict(IdentityVerdict verdict, string message)
    {
        Verdict = verdict;
        var text = verdict switch
        {
            IdentityVerdict.Verified => Localization.GetString("identity.ok"),
            IdentityVerdict.Mismatch => Localization.GetString("identity.mismatch"),
            IdentityVerdict.Refused => Localization.GetString("identity.refused") + message,
            _ => Localization.GetString("identity.unreachable"),
        };
        status.Content = text;
        Bus.Send(GameMessages.Toast, text);
        closeAt = Time.UnscaledTime + VerdictSeconds;
    }

    private void Update()
    {
        check.Update();
        if (content.ActiveSelf && Input.GetKeyDown(KeyCode.Tab))
        {
            Focus(nameField.IsFocused ? cardField : nameField);
        }
        if (Time.UnscaledTime >= closeAt)
        {
            Close();
        }
    }

    private void Close()
    {
        closeAt = float.PositiveInfinity;
        if (!content.ActiveSelf)
        {
            return;
        }
        content.SetActive(false);
        Bus.Send(GameMessages.IdentityFinished);
    }
}
