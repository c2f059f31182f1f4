using Karst.Engine;
using Karst.Engine.Timing;
using Karst.Engine.UI;
using Main.UIFrame;

namespace Karst;

/// <summary>
/// Keeps the start screen up over the hand-over, so that the player never sees the game's scene
/// being built (an empty background, a floor without walls, a display without its labels): at the
/// hand-over the game raises it, which takes the update screen and the start scene's background out
/// of the start scene (kept across scenes, drawn above the game's canvases and below the dialogs);
/// once the game's first complete frame has been drawn under it, the game reveals it and it fades
/// out over <see cref="FadeSeconds"/> of real time and goes. A cover nobody reveals lifts itself
/// after <see cref="MaxSeconds"/>, with a warning. Until it is revealed it takes the pointer. Main thread.
/// </summary>
public sealed class HandOverCover : Behaviour
{
    /// <summary>Above the game's canvases (the UI root's canvas and the update screen draw at 0 and 1), below the message dialog's 100.</summary>
    public const int SortingOrder = 50;

    /// <summary>Seconds of real time of the fade once revealed.</summary>
    public const float FadeSeconds = 0.3f;

    /// <summary>Seconds of real time after which a cover that was not revealed lifts itself.</summary>
    public const float MaxSeconds = 20f;

    /// <summary>The name of the start scene's background, a child of the UI root's canvas.</summary>
    public const string BackgroundName = "Background";

    private readonly List<(Graphic Graphic, float Alpha)> graphics = [];
    private float raisedAt;
    private float revealedAt = float.NaN;

    /// <summary>The cover that is up, or none.</summary>
    public static HandOverCover? Current { get; private set; }

    /// <summary>How opaque the cover is now: 1 until revealed, then down to 0 over the fade.</summary>
    public float Alpha { get; private set; } = 1;

    /// <summary>Whether the game has revealed it (its fade has begun).</summary>
    public bool Revealed => !float.IsNaN(revealedAt);

    /// <summary>
    /// Raises the cover over what the start scene shows now: the updater's screen and the UI root
    /// canvas's background. Called at the hand-over, before the game's scene replaces the start scene.
    /// A cover already up is returned as it is; with no update screen in the loaded scenes there is
    /// nothing to keep up, and none is raised.
    /// </summary>
    public static HandOverCover? Raise()
    {
        if (Current is not null)
        {
            return Current;
        }
        if (EngineObject.FindFirst<Updater>()?.Transform.Find(Updater.ScreenObjectName) is not { } screen || screen.SceneObject.GetComponent<Canvas>() is not { } canvas)
        {
            Log.PrintWarning("No update screen is loaded: the hand-over is not covered.");
            return null;
        }
        // The screen leaves its updater, which goes with the start scene.
        screen.SetParent(null, keepWorldPosition: false);
        KeepAcrossScenes(screen.SceneObject);
        canvas.SortingOrder = SortingOrder;
        if (UIRoot.UICanvasRect?.Find(BackgroundName) is { } background)
        {
            background.SetParent(screen, keepWorldPosition: false);
            background.SetSiblingIndex(0);
        }
        var cover = screen.SceneObject.AddComponent<HandOverCover>();
        cover.raisedAt = Time.RealtimeSinceStartup;
        foreach (var graphic in screen.SceneObject.GetComponentsInChildren<Graphic>())
        {
            cover.graphics.Add((graphic, graphic.Color.A));
        }
        if (cover.graphics.Count > 0)
        {
            // The bottom graphic takes the pointer, so nothing of the game is pressed unseen.
            cover.graphics[0].Graphic.RaycastTarget = true;
        }
        Current = cover;
        return cover;
    }

    /// <summary>Starts the fade: the frame drawn under the cover is complete, and the game takes the pointer from now on. Again does nothing.</summary>
    public void Reveal()
    {
        if (Revealed)
        {
            return;
        }
        revealedAt = Time.RealtimeSinceStartup;
        if (graphics.Count > 0 && IsAlive(graphics[0].Graphic))
        {
            graphics[0].Graphic.RaycastTarget = false;
        }
    }

    private void Update()
    {
        var now = Time.RealtimeSinceStartup;
        if (!Revealed && now - raisedAt > MaxSeconds)
        {
            Log.PrintWarning($"The game did not reveal its first frame within {MaxSeconds:0} s: the start screen goes.");
            Reveal();
        }
        if (!Revealed)
        {
            return;
        }
        Alpha = Math.Clamp(1 - ((now - revealedAt) / FadeSeconds), 0, 1);
        foreach (var (graphic, alpha) in graphics)
        {
            if (IsAlive(graphic))
            {
                graphic.Color = graphic.Color with { A = alpha * Alpha };
            }
        }
        if (Alpha <= 0)
        {
            Destroy(SceneObject);
        }
    }

    private void OnDestroy()
    {
        if (Current == this)
        {
            Current = null;
        }
    }
}
