using System.Collections;
using System.Numerics;
using Karst.Engine;
using Karst.Engine.Assets;
using Karst.Engine.Timing;
using Karst.Engine.UI;

namespace Karst;

/// <summary>
/// The one shared message dialog of the update flow: a title, a message and a confirm and a cancel
/// button, made once from the built-in template "MessageBox" and hidden, not destroyed, when a button
/// is chosen. A third button beside them ("Buttons/Extra") shows only when a dialog offers a further
/// choice (<see cref="ShowWithChoice"/>). A routine can wait on it: it is not finished while it is
/// visible. Main thread only.
/// </summary>
public sealed class MessageBox : IEnumerator
{
    /// <summary>The built-in resource the dialog is made from.</summary>
    public const string TemplateName = "MessageBox";

    public const string TitlePath = "Title";
    public const string ContentPath = "Content/Text";
    public const string OkTextPath = "Buttons/Ok/Text";
    public const string NoTextPath = "Buttons/No/Text";
    public const string OkPath = "Buttons/Ok";
    public const string NoPath = "Buttons/No";
    public const string ExtraPath = "Buttons/Extra";
    public const string ExtraTextPath = "Buttons/Extra/Text";

    // The buttons' width and spacing when the third one shows beside the other two.
    private const float ThreeButtonWidth = 150;
    private const float ThreeButtonStep = 162;

    private static ObjectTemplate? _template;
    private static readonly List<MessageBox> _showed = [];
    private static readonly List<MessageBox> _hidden = [];
    private static MessageBox? m_MessageBox;

    // How long dialogs have waited on the player, on the host's real-time clock: the seconds of the
    // dialogs closed so far, when the one shown now came up, and when the first ever came up.
    private static float closedSeconds;
    private static float shownSince = float.NaN;
    private static float firstShownAt = float.NaN;

    private readonly Text? _content;
    private readonly Text? _textNo;
    private readonly Text? _textOk;
    private readonly Text? _title;
    private readonly Text? _textExtra;
    private readonly SceneObject? _extra;
    private readonly RectTransform?[] _buttons;
    private readonly (Vector2 Size, Vector2 Position)[] _twoButtonLayout;
    private bool _visible;
    private bool ok;

    /// <summary>The dialog's scene object.</summary>
    public readonly SceneObject gameObject;

    /// <summary>Called once with the chosen button, then cleared.</summary>
    public Action<EventId>? onComplete;

    private Action? _OnClickOK;
    private Action? _OnClickNO;
    private Action? _OnClickExtra;

    public enum EventId
    {
        Ok = 0,
        No = 1,
    }

    private MessageBox(SceneObject gameObject)
    {
        this.gameObject = gameObject;
        var root = gameObject.Transform;
        _title = Part<Text>(root, TitlePath);
        _content = Part<Text>(root, ContentPath);
        _textOk = Part<Text>(root, OkTextPath);
        _textNo = Part<Text>(root, NoTextPath);
        _textExtra = Part<Text>(root, ExtraTextPath);
        Part<Button>(root, OkPath)?.OnClick.AddListener(OnClickOk);
        Part<Button>(root, NoPath)?.OnClick.AddListener(OnClickNo);
        Part<Button>(root, ExtraPath)?.OnClick.AddListener(OnClickExtra);
        _extra = root.Find(ExtraPath)?.SceneObject;
        _buttons = [root.Find(OkPath) as RectTransform, root.Find(NoPath) as RectTransform, _extra?.Transform as RectTransform];
        _twoButtonLayout = [.. _buttons.Select(b => b is null ? default : (b.SizeDelta, b.AnchoredPosition))];
    }

    /// <summary>Whether the last choice was the confirm button.</summary>
    public bool isOk => ok;

    /// <summary>The shared dialog, once made (none after <see cref="Dispose"/>).</summary>
    public static MessageBox? Current => m_MessageBox;

    /// <summary>Whether the dialog is shown.</summary>
    public bool visible => _visible;

    /// <summary>The texts shown: title, message, confirm label, cancel label.</summary>
    public (string Title, string Content, string Ok, string No) Texts =>
        (_title?.Content ?? string.Empty, _content?.Content ?? string.Empty, _textOk?.Content ?? string.Empty, _textNo?.Content ?? string.Empty);

    /// <summary>The third button's label while it shows; empty when the dialog offers two choices.</summary>
    public string ExtraLabel => _extra is { ActiveSelf: true } ? _textExtra?.Content ?? string.Empty : string.Empty;

    object? IEnumerator.Current => null;

    /// <summary>When a dialog was first shown (since the last <see cref="Dispose"/>), in seconds of the host's real-time clock; none before.</summary>
    public static float? FirstShownAt => float.IsNaN(firstShownAt) ? null : firstShownAt;

    /// <summary>Seconds of the host's real-time clock that dialogs have been shown since the last <see cref="Dispose"/>, waiting on the player (the one shown now included).</summary>
    public static float ShownSeconds => closedSeconds + (float.IsNaN(shownSince) ? 0 : Time.RealtimeSinceStartup - shownSince);

    /// <summary>
    /// Shows the shared dialog with these texts and actions (either may be none); a dialog already
    /// shown takes the new texts and actions: the last call wins. After <see cref="Dispose"/> a new
    /// dialog is made.
    /// </summary>
    public static void Show(string title, string content, string ok, string no, Action? _ClickOk, Action? _clickNo)
    {
        if (m_MessageBox is null || m_MessageBox.gameObject.IsDestroyed)
        {
            _template ??= Resources.Load<ObjectTemplate>(TemplateName);
            if (_template is null)
            {
                Log.PrintError($"The built-in resource \"{TemplateName}\" is missing from {Resources.Folder}: the dialog \"{title}: {content}\" cannot be shown.");
                return;
            }
            var made = EngineObject.Instantiate(_template);
            made.Name = title;
            m_MessageBox = new MessageBox(made);
        }
        m_MessageBox.Set(title, content, ok, no, _ClickOk, _clickNo, null, null);
    }

    /// <summary>
    /// Shows the shared dialog as <see cref="Show"/> does, with a third button labelled
    /// <paramref name="extra"/> beside the confirm and cancel buttons, which closes the dialog and
    /// runs <paramref name="_clickExtra"/>. The next <see cref="Show"/> hides it again.
    /// </summary>
    public static void ShowWithChoice(string title, string content, string ok, string no, string extra, Action? _ClickOk, Action? _clickNo, Action? _clickExtra)
    {
        ArgumentNullException.ThrowIfNull(extra);
        Show(title, content, ok, no, _ClickOk, _clickNo);
        m_MessageBox?.Set(title, content, ok, no, _ClickOk, _clickNo, extra, _clickExtra);
    }

    /// <summary>Destroys every dialog's scene object, shown or hidden, and forgets them and how long they were shown.</summary>
    public static void Dispose()
    {
        closedSeconds = 0;
        shownSince = float.NaN;
        firstShownAt = float.NaN;
        foreach (var dialog in _hidden.Concat(_showed).Distinct().ToArray())
        {
            EngineObject.Destroy(dialog.gameObject);
        }
        _hidden.Clear();
        _showed.Clear();
        m_MessageBox = null;
    }

    /// <summary>Hides the dialog and moves it to the hidden ones.</summary>
    public void Close()
    {
        Hide();
        if (!_hidden.Contains(this))
        {
            _hidden.Add(this);
        }
        _showed.Remove(this);
    }

    /// <summary>Deactivates the dialog's scene object.</summary>
    public void Hide()
    {
        gameObject.SetActive(false);
        if (_visible && !float.IsNaN(shownSince))
        {
            closedSeconds += Time.RealtimeSinceStartup - shownSince;
            shownSince = float.NaN;
        }
        _visible = false;
    }

    /// <summary>The confirm button.</summary>
    public void OnClickOk() => OnClick(EventId.Ok, _OnClickOK);

    /// <summary>The cancel button.</summary>
    public void OnClickNo() => OnClick(EventId.No, _OnClickNO);

    /// <summary>The third button: closes the dialog as a cancel would (no <see cref="onComplete"/> event names it) and runs its action.</summary>
    public void OnClickExtra()
    {
        var action = _OnClickExtra;
        Close();
        ok = false;
        onComplete = null;
        action?.Invoke();
    }

    /// <summary>Closes the dialog, records the choice and tells <see cref="onComplete"/> (once).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The event is neither <see cref="EventId.Ok"/> nor <see cref="EventId.No"/>.</exception>
    public void HandleEvent(EventId id)
    {
        if (id is not (EventId.Ok or EventId.No))
        {
            throw new ArgumentOutOfRangeException(nameof(id), id, "A dialog event is Ok or No.");
        }
        Close();
        ok = id == EventId.Ok;
        var callback = onComplete;
        onComplete = null;
        callback?.Invoke(id);
    }

    bool IEnumerator.MoveNext() => _visible;

    void IEnumerator.Reset()
    {
    }

    private void Set(string title, string content, string okLabel, string noLabel, Action? okAction, Action? noAction, string? extraLabel, Action? extraAction)
    {
        SetText(_title, title);
        SetText(_content, content);
        SetText(_textOk, okLabel);
        SetText(_textNo, noLabel);
        SetText(_textExtra, extraLabel ?? string.Empty);
        _OnClickExtra = extraAction;
        LayOutButtons(extraLabel is not null);
        if (!_visible)
        {
            shownSince = Time.RealtimeSinceStartup;
            if (float.IsNaN(firstShownAt))
            {
                firstShownAt = shownSince;
            }
        }
        _visible = true;
        ok = false;
        _OnClickOK = okAction;
        _OnClickNO = noAction;
        gameObject.SetActive(true);
        _hidden.Remove(this);
        if (!_showed.Contains(this))
        {
            _showed.Add(this);
        }
    }

    /// <summary>The dialog closes before the action runs, so the action may show it again.</summary>
    private void OnClick(EventId id, Action? action)
    {
        HandleEvent(id);
        action?.Invoke();
    }

    /// <summary>Two buttons as the template lays them out, or three side by side, narrower, the third between confirm and cancel.</summary>
    private void LayOutButtons(bool three)
    {
        _extra?.SetActive(three);
        for (var i = 0; i < _buttons.Length; i++)
        {
            if (_buttons[i] is not { } button)
            {
                continue;
            }
            var (size, position) = _twoButtonLayout[i];
            button.SizeDelta = three ? size with { X = ThreeButtonWidth } : size;
            button.AnchoredPosition = three ? position with { X = (i switch { 0 => -1, 1 => 1, _ => 0 }) * ThreeButtonStep } : position;
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Content = value ?? string.Empty;
        }
    }

    private static T? Part<T>(Transform root, string path) where T : class => root.Find(path)?.SceneObject.GetComponent<T>();
}
