using System.Globalization;
using System.Text.RegularExpressions;
using Karst.EndToEnd.Tests.Support;
using Karst.Engine.Timing;
using Karst.Player;

namespace Karst.EndToEnd.Tests.player;

/// <summary>The player's hand-over line: the time the download prompt waited on the player is told apart from the start's own.</summary>
[Collection(BuiltGameCollection.Name)]
public sealed partial class HandOverReportTests(BuiltGame game) : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    /// <summary>The line's four figures: the whole, before the prompt, waiting on the player, after it.</summary>
    [GeneratedRegex(@"Handed over after (\d+\.\d{3}) s \((\d+\.\d{3}) s before the prompt, (\d+\.\d{3}) s waiting on the player, (\d+\.\d{3}) s after it\): content version 2, hot-fix assembly loaded\.")]
    public static partial Regex SplitLine();

    [Fact]
    public async Task The_seconds_the_prompt_waits_on_the_player_are_counted_apart_and_the_three_parts_make_the_whole()
    {
        await using var site = await UpdateSite.StartAsync(UpdateSite.Dev);
        site.Publish(2, game.Version2Downloads);
        using var run = new PlayerRun(game.Content.Package, data.Path, site.Url);
        // Taken at the hand-over, as the player prints it (the dialogs go with the start scene soon after).
        var line = string.Empty;
        void Report() => line = HandOverReport.Line(30, Time.RealtimeSinceStartup, MessageBox.FirstShownAt, MessageBox.ShownSeconds, 2, loaded: true);
        Updater.HandedOver += Report;
        try
        {
            var prompt = run.ExpectDialogWhere(d => d.Texts.Ok == UpdaterTexts.DownLoad);
            // The player reads the prompt for two seconds of the host's clock (frames of 1/60 s).
            run.Frames(120);
            prompt.OnClickOk();
            run.UntilHandedOver();
        }
        finally
        {
            Updater.HandedOver -= Report;
        }

        var parts = SplitLine().Match(line);
        Assert.True(parts.Success, line);
        var (whole, before, waiting, after) = (Seconds(parts, 1), Seconds(parts, 2), Seconds(parts, 3), Seconds(parts, 4));
        Assert.Equal(2.000, waiting, 3);
        Assert.Equal(whole, before + waiting + after, tolerance: 0.002);
        Assert.True(after > 0 && before > 0, line);
        Assert.Equal("Handed over after 0.500 s (no prompt): content version 2, hot-fix assembly loaded.", HandOverReport.Line(0.5, 0.4, null, 0, 2, loaded: true));
    }

    public static double Seconds(Match parts, int group) => double.Parse(parts.Groups[group].Value, CultureInfo.InvariantCulture);
}
