using System.Numerics;
using Karst.Engine;
using Karst.Engine.Threading;
using Karst.Engine.UI;
using Karst.StoreSdk;
using static Karst.BuiltUI;

namespace Karst;

/// <summary>
/// The store login prompt of the desktop build: a small dialog in the window with the account name
/// field and OK and Cancel buttons, on a canvas above everything else, while a login asks for it.
/// OK (or Return in the field) answers with the trimmed name; while it is empty OK puts the typing back into the field; Cancel
/// answers cancelled. The dialog is taken down once answered. Main thread only.
/// </summary>
public sealed class StoreLoginDialog : Behaviour, ILoginPrompt
{
    public const string ObjectName = "StoreLoginDialog";

    /// <summary>Above the game's own canvases.</summary>
    public const int SortingOrder = 30000;

    /// <summary>Units from a box's left edge to its text (and from the right edge to the text's end).</summary>
    private const float TextIndent = 12;

    /// <summary>Units from the account field's left edge to its placeholder: the caret and a gap before it.</summary>
    private const float PlaceholderIndent = TextIndent + 8;

    private const float FrameWidth = 2;

    private static readonly Color FrameColour = new(0.7f, 0.71f, 0.75f);
    private static readonly Color FocusColour = new(0.2f, 0.46f, 0.85f);

    private TaskCompletionSource<LoginPromptResult>? pending;
    private CancellationTokenRegistration cancelRegistration;
    private SceneObject? canvasObject;
    private Image? accountFrame;

    /// <summary>The account name field while the dialog is shown.</summary>
    internal InputField? AccountField { get; private set; }

    internal Button? OkButton { get; private set; }

    internal Button? CancelButton { get; private set; }

    /// <summary>True while the dialog is shown and waits for an answer.</summary>
    public bool IsOpen => pending is not null;

    /// <summary>Makes the dialog's scene object, kept across scenes; it shows nothing until asked.</summary>
    public static StoreLoginDialog Create()
    {
        var host = new SceneObject(ObjectName);
        KeepAcrossScenes(host);
        return host.AddComponent<StoreLoginDialog>();
    }

    /// <summary>Shows the dialog; the task completes with the player's answer. A second ask while it is shown shares the same answer.</summary>
    /// <exception cref="InvalidOperationException">Called from another thread than the main thread.</exception>
    public Task<LoginPromptResult> AskAccountAsync(CancellationToken cancellationToken)
    {
        if (!MainThread.IsCurrent)
        {
            throw new InvalidOperationException("The store login dialog is shown from the main thread.");
        }
        if (pending is not null)
        {
            return pending.Task;
        }
        pending = new TaskCompletionSource<LoginPromptResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        Build();
        cancelRegistration = cancellationToken.Register(() => MainThread.Post(() => Answer(LoginPromptResult.Cancelled)));
        return pending.Task;
    }

    private void OnDestroy() => Answer(LoginPromptResult.Cancelled);

    private void Update()
    {
        if (accountFrame is not null && AccountField is { } field)
        {
            accountFrame.Color = field.IsFocused ? FocusColour : FrameColour;
        }
    }

    private void Submit()
    {
        var account = AccountField?.Content.Trim() ?? string.Empty;
        if (account.Length > 0)
        {
            Answer(LoginPromptResult.Entered(account));
        }
        else if (AccountField is { } field)
        {
            // Nothing to log in with yet: typing goes back to the field.
            Focus(field);
        }
    }

    private static void Focus(InputField field)
    {
        if (EventSystem.Current is { } events)
        {
            events.SetSelected(field.SceneObject);
        }
        field.ActivateInputField();
    }

    private void Answer(LoginPromptResult result)
    {
        var waiting = pending;
        if (waiting is null)
        {
            return;
        }
        pending = null;
        cancelRegistration.Dispose();
        Destroy(canvasObject);
        canvasObject = null;
        accountFrame = null;
        AccountField = null;
        OkButton = null;
        CancelButton = null;
        waiting.TrySetResult(result);
    }

    private void Build()
    {
        canvasObject = new SceneObject(ObjectName + " Canvas", typeof(RectTransform));
        canvasObject.Transform.SetParent(Transform, keepWorldPosition: false);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        if (EventSystem.Current is null)
        {
            // Only while the dialog is shown, so that it never doubles a scene's own event system.
            Child("EventSystem", canvasObject.Transform).SceneObject.AddComponent<EventSystem>();
        }

        // A shade over the whole screen takes the pointer, so that nothing behind the dialog is clicked.
        var shade = Child("Shade", canvasObject.Transform);
        shade.AnchorMin = Vector2.Zero;
        shade.AnchorMax = Vector2.One;
        shade.SizeDelta = Vector2.Zero;
        shade.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);

        var panel = Centred(Child("Panel", canvasObject.Transform), Vector2.Zero, new Vector2(440, 230));
        panel.SceneObject.AddComponent<Image>().Color = new Color(0.96f, 0.96f, 0.97f);

        var title = Label(Centred(Child("Title", panel), new Vector2(0, 78), new Vector2(400, 40)), "Log in with your store account", 22);
        title.Color = new Color(0.12f, 0.12f, 0.14f);

        // The field's frame lies behind it, a little larger: grey, and blue while the field takes the typing.
        var frameRect = Centred(Child("AccountFrame", panel), new Vector2(0, 18), new Vector2(380 + (2 * FrameWidth), 44 + (2 * FrameWidth)));
        accountFrame = frameRect.SceneObject.AddComponent<Image>();
        accountFrame.Color = FrameColour;
        var fieldRect = Centred(Child("Account", panel), new Vector2(0, 18), new Vector2(380, 44));
        fieldRect.SceneObject.AddComponent<Image>().Color = Color.White;
        var field = fieldRect.SceneObject.AddComponent<InputField>();
        // The fill stays white whatever the pointer does (the default hover tint would take it to the panel's grey).
        field.Colors = new ColorBlock { HighlightedColor = Color.White, PressedColor = Color.White };
        // The placeholder starts clear of the caret, which stands at the text's start while the field is empty.
        var placeholder = Label(Inset(Child("Placeholder", fieldRect), PlaceholderIndent), "Account name", 18);
        placeholder.Alignment = TextAnchor.MiddleLeft;
        placeholder.Color = new Color(0.55f, 0.55f, 0.58f);
        var entered = Label(Inset(Child("Text", fieldRect), TextIndent), string.Empty, 18);
        entered.Alignment = TextAnchor.MiddleLeft;
        entered.Color = new Color(0.08f, 0.08f, 0.1f);
        field.TextComponent = entered;
        field.Placeholder = placeholder;
        field.CharacterLimit = 64;
        field.OnSubmit.AddListener(_ => Submit());

        OkButton = MakeButton(panel, "OK", new Vector2(-100, -62), new Color(0.2f, 0.46f, 0.85f), Color.White);
        OkButton.OnClick.AddListener(Submit);
        CancelButton = MakeButton(panel, "Cancel", new Vector2(100, -62), new Color(0.82f, 0.83f, 0.86f), new Color(0.12f, 0.12f, 0.14f));
        CancelButton.OnClick.AddListener(() => Answer(LoginPromptResult.Cancelled));

        AccountField = field;
        Focus(field);
    }

    private static Button MakeButton(RectTransform panel, string caption, Vector2 position, Color face, Color ink)
    {
        var rect = Centred(Child(caption, panel), position, new Vector2(170, 46));
        rect.SceneObject.AddComponent<Image>().Color = face;
        var button = rect.SceneObject.AddComponent<Button>();
        var label = Label(Inset(Child("Label", rect)), caption, 20);
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = ink;
        return button;
    }

    private static Text Label(RectTransform rect, string content, int size)
    {
        var text = BuiltUI.Label(rect, size, TextAnchor.MiddleCenter);
        text.Content = content;
        return text;
    }

    /// <summary>A rectangle of <paramref name="size"/> whose centre sits <paramref name="offset"/> from its parent's centre.</summary>
    private static RectTransform Centred(RectTransform rect, Vector2 offset, Vector2 size)
    {
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = offset;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>Stretched over its parent, <paramref name="left"/> units in from the left and <see cref="TextIndent"/> from the right.</summary>
    private static RectTransform Inset(RectTransform rect, float left = TextIndent)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = new Vector2(-(left + TextIndent), 0);
        rect.AnchoredPosition = new Vector2((left - TextIndent) / 2, 0);
        return rect;
    }
}
