using System.Numerics;
using Karst.Engine;

namespace Karst.EndToEnd.Tests.Support;

/// <summary>
/// Reads the running game's state out of the hot-fix assembly (its types are known by name only, in
/// the script domain), as a player would read the screen: the arena's round, the ball, the monsters,
/// the display's texts, the identity panel.
/// </summary>
public static class GameProbe
{
    private static Type Script(string name) => MainScript.Appdomain!.LoadedTypes[name].ReflectionType;

    /// <summary>The arena, once its scene has been bound.</summary>
    public static dynamic? Arena => Script("HotUpdateScripts.Game.ArenaGame").GetProperty("Current")!.GetValue(null);

    public static string State => Arena?.State.ToString() ?? "None";

    public static bool Playing => State == "Playing";

    public static int Score => (int)Arena!.Score;

    public static int Gold => (int)Arena!.Gold;

    public static int Kills => (int)Arena!.Kills;

    public static Vector3 BallPosition => (Vector3)Arena!.Ball.Position;

    public static int Dashes => (int)Arena!.Ball.Dashes;

    public static (Vector3 From, Vector3 To) LastDash => ((Vector3, Vector3))Arena!.Ball.LastDash;

    /// <summary>The ids of the kinds of the monsters in the arena now.</summary>
    public static int[] MonsterKinds
    {
        get
        {
            var kinds = new List<int>();
            foreach (var monster in Arena!.Herd.Active)
            {
                kinds.Add((int)monster.Kind.Id);
            }
            return [.. kinds];
        }
    }

    /// <summary>The texts of the heads-up display: score, gold, clock, player.</summary>
    public static (string Score, string Gold, string Clock, string Player) Hud => View("HudView")!.Shown;

    /// <summary>The notices on the notice strip now, top line first.</summary>
    public static IReadOnlyList<string> Notices => View("NoticeStrip")!.Shown;

    /// <summary>The identity panel's verdict, or none before one.</summary>
    public static string? IdentityVerdict => View("IdentityView")?.Verdict?.ToString();

    public static bool IdentityOpen => View("IdentityView") is { } view && (bool)view.Open;

    /// <summary>The scoreboard panel, once its scene has been bound.</summary>
    public static dynamic? Board => View("ScoreboardView");

    /// <summary>The scoreboard's link state ("Idle", "Connected", "Lost", ...), or "None" before the panel is bound.</summary>
    public static string BoardState => Board?.Link.State.ToString() ?? "None";

    /// <summary>The scoreboard's rows bound now, in order: (rank, name, score, whether it is the player's own).</summary>
    public static List<(string Rank, string Name, string Score, bool Own)> BoardRows
    {
        get
        {
            var rows = new List<(string, string, string, bool)>();
            foreach (var row in Board!.List.ShownItems)
            {
                var (rank, name, score) = ((string, string, string))row.Shown;
                rows.Add((rank, name, score, (bool)row.IsOwn));
            }
            return rows;
        }
    }

    /// <summary>The arena's state digest: its text and its short hash.</summary>
    public static (string State, string Digest) Digest() => ((string, string))Arena!.StateDigest();

    /// <summary>The script object of class <paramref name="className"/> (namespace HotUpdateScripts.UI), or none before its scene is bound.</summary>
    public static dynamic? View(string className)
    {
        var type = Script("HotUpdateScripts.UI." + className);
        return EngineObject.FindAll<ComponentAdapter.Adaptor>(includeInactive: true).Select(a => a.ScriptObject).FirstOrDefault(o => o?.GetType() == type);
    }
}
