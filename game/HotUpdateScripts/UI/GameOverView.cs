using System.Globalization;
using HotUpdateScripts.Game;
using Karst;
using Karst.Engine;
using Karst.Engine.UI;

namespace HotUpdateScripts.UI;

/// <summary>The end of a round: the score and gold it made, and a button for the next round. Bound to "GameOverPanel". Main thread.</summary>
public sealed class GameOverView : Behaviour
{
    private SceneObject content = null!;
    private Text result = null!;

    /// <summary>The panel's layer on the UI root's canvas.</summary>
    public const int Order = 20;

    private void Awake()
    {
        Panel.Mount(this, Order);
        content = Transform.Find("Content")!.SceneObject;
        result = this.Part<Text>("Content/Result");
        this.Button("Content/Restart", () =>
        {
            content.SetActive(false);
            Bus.Send(GameMessages.RestartRequested);
        });
        Bus.Listen(GameMessages.LevelOver, args =>
        {
            if (args is [int score, int gold, ..])
            {
                result.Content = string.Format(CultureInfo.InvariantCulture, "{0} {1}    {2} {3}",
                    Localization.GetString("hud.score"), score, Localization.GetString("hud.gold"), gold);
            }
            content.SetActive(true);
        });
        Bus.Listen(GameMessages.LevelStarted, _ => content.SetActive(false));
    }
}
