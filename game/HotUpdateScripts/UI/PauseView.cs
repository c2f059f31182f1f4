using HotUpdateScripts.Game;
using Karst.Engine;

namespace HotUpdateScripts.UI;

/// <summary>The pause screen: shown while the game's time scale is 0; Resume asks to go on. Bound to "PausePanel". Main thread.</summary>
public sealed class PauseView : Behaviour
{
    private SceneObject content = null!;

    /// <summary>The panel's layer on the UI root's canvas.</summary>
    public const int Order = 21;

    private void Awake()
    {
        Panel.Mount(this, Order);
        content = Transform.Find("Content")!.SceneObject;
        this.Button("Content/Resume", () => Bus.Send(GameMessages.PauseRequested, false));
        Bus.Listen(GameMessages.PauseChanged, args => content.SetActive(args is [bool paused, ..] && paused));
    }
}
