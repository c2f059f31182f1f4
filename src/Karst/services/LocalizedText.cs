using System.Collections;
using Karst.Engine;
using Karst.Engine.Logging;
using Karst.Engine.Routines;
using Karst.Engine.UI;

namespace Karst;

/// <summary>
/// Shows the text of <see cref="key"/> in the current language on the UI text of its scene object:
/// 100 ms of real time after it starts, and 100 ms after each language change (see
/// <see cref="Localization.ChangeLanguage"/>). A change while the object is inactive is shown once
/// it is active again. Main thread only.
/// </summary>
public sealed class LocalizedText : Behaviour
{
    private static readonly WaitForSecondsRealtime Delay = new(0.1f);

    /// <summary>The key of the text to show, set in the scene.</summary>
    public string key = string.Empty;

    /// <summary>The UI text of the same scene object, found at start.</summary>
    public Text? text;

    private int waiting;
    private bool pending;

    /// <summary>Shows the text of <see cref="key"/> after 100 ms without blocking the main thread.</summary>
    public void SetText()
    {
        if (!IsActiveAndEnabled)
        {
            pending = true;
            return;
        }
        StartRoutine(ShowAfterDelay());
    }

    private void Start()
    {
        Localization.AddText(this);
        text = GetComponent<Text>();
        if (text is null)
        {
            EngineLog.Error($"LocalizedText on '{SceneObject.Name}' (key \"{key}\"): the scene object has no Text component to show the text on.");
        }
        SetText();
    }

    private void OnEnable()
    {
        if (pending)
        {
            pending = false;
            SetText();
        }
    }

    private void OnDisable()
    {
        // Routines end with the object: what they were about to show is shown when it comes back.
        pending |= waiting > 0;
        waiting = 0;
    }

    private IEnumerator ShowAfterDelay()
    {
        waiting++;
        yield return Delay;
        waiting--;
        if (IsAlive(text))
        {
            text!.Content = Localization.GetString(key);
        }
    }
}
