using System.Globalization;
using System.Text.Json;
using Karst;
using Karst.Engine;
using Karst.Engine.UI;

namespace HotUpdateScripts.UI;

/// <summary>
/// One row of the scoreboard's recycling list, bound to a row of the board as the service sent it
/// ({"id","name","score","bot"}): the rank, the name (simulated players' in grey) and the score, on
/// stripes; the player's own row in gold. Main thread.
/// </summary>
public sealed class ScoreRow(ScoreboardView board) : ULoopListItem
{
    public static readonly Color Even = new(0.12f, 0.16f, 0.26f);
    public static readonly Color Odd = new(0.15f, 0.2f, 0.32f);
    public static readonly Color Own = new(0.95f, 0.74f, 0.2f);

    private static readonly Color Ink = new(1f, 1f, 1f);
    private static readonly Color BotInk = new(0.7f, 0.74f, 0.8f);
    private static readonly Color OwnInk = new(0.1f, 0.08f, 0.05f);

    private Image background = null!;
    private Text rank = null!;
    private Text name = null!;
    private Text score = null!;

    /// <summary>The texts the row shows now: rank, name and score.</summary>
    public (string Rank, string Name, string Score) Shown => (rank.Content, name.Content, score.Content);

    /// <summary>Whether the row shows the player's own entry.</summary>
    public bool IsOwn { get; private set; }

    public override void OnCreate()
    {
        background = gameObject.GetComponent<Image>() ?? throw new InvalidOperationException("The scoreboard's row has no Image.");
        rank = Part("Rank");
        name = Part("Name");
        score = Part("Score");
    }

    public override void OnBind(int index, object? data)
    {
        var row = data is JsonElement { ValueKind: JsonValueKind.Object } element ? element : default;
        IsOwn = index == board.OwnIndex;
        rank.Content = (index + 1).ToString(CultureInfo.InvariantCulture);
        name.Content = Text(row, "name");
        score.Content = row.ValueKind == JsonValueKind.Object && row.TryGetProperty("score", out var points) && points.TryGetInt64(out var value)
            ? value.ToString(CultureInfo.InvariantCulture)
            : string.Empty;
        var bot = row.ValueKind == JsonValueKind.Object && row.TryGetProperty("bot", out var flag) && flag.ValueKind == JsonValueKind.True;
        background.Color = IsOwn ? Own : index % 2 == 0 ? Even : Odd;
        rank.Color = score.Color = IsOwn ? OwnInk : Ink;
        name.Color = IsOwn ? OwnInk : bot ? BotInk : Ink;
    }

    private static string Text(JsonElement row, string property) =>
        row.ValueKind == JsonValueKind.Object && row.TryGetProperty(property, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : string.Empty;

    private Text Part(string child) =>
        gameObject.Transform.Find(child)?.SceneObject.GetComponent<Text>() ?? throw new InvalidOperationException($"The scoreboard's row has no Text '{child}'.");
}
