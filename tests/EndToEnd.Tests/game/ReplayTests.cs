using Karst.Engine;
using Karst.Engine.Hosting;
using Karst.EndToEnd.Tests.Support;
using Karst.StoreSdk;
using Xunit.Abstractions;

namespace Karst.EndToEnd.Tests.game;

/// <summary>
/// A minute of play on a headless host (frames of exactly 1/50 s, the engine's physics step, so that
/// every frame runs one step whatever frame the round began in) with recorded input, compared with
/// the state digest recorded the first time: positions, score and gold depend on the engine's frame
/// loop and physics, the shell's pool, path finder, timers and tables and the game's code, so a
/// change of behaviour in any of them shows here.
/// </summary>
[Collection(BuiltGameCollection.Name)]
public sealed class ReplayTests(BuiltGame built, ITestOutputHelper output)
{
    private const int FramesPerSecond = 50;
    private const int Frames = 60 * FramesPerSecond;

    /// <summary>The recorded digest: its first line the hash, its second the state it was taken from.</summary>
    private static string RecordFile => Path.Combine(Repository.Root, "tests", "EndToEnd.Tests", "game", "ReplayDigest.txt");

    /// <summary>
    /// The recorded input, as (first frame, keys held from then on): the ball rolls in eight
    /// directions in turn and fires all along, with a pause from firing now and then and double taps
    /// (version 2's dash) at frames 900 and 2400.
    /// </summary>
    private static readonly (int Frame, KeyCode[] Keys)[] Script =
    [
        (0, [KeyCode.Space]),
        (30, [KeyCode.Space, KeyCode.W]), (34, [KeyCode.Space]), (38, [KeyCode.Space, KeyCode.W]),
        (160, [KeyCode.Space, KeyCode.D, KeyCode.W]),
        (300, [KeyCode.Space, KeyCode.D]),
        (420, [KeyCode.D, KeyCode.S]),
        (560, [KeyCode.Space, KeyCode.S]),
        (700, [KeyCode.Space, KeyCode.A, KeyCode.S]),
        (840, [KeyCode.Space, KeyCode.A]),
        (900, [KeyCode.Space]), (904, [KeyCode.Space, KeyCode.A]), (908, [KeyCode.Space]), (912, [KeyCode.Space, KeyCode.A]),
        (1000, [KeyCode.Space, KeyCode.A, KeyCode.W]),
        (1150, [KeyCode.Space, KeyCode.W]),
        (1300, [KeyCode.Space, KeyCode.D]),
        (1500, [KeyCode.J, KeyCode.D, KeyCode.S]),
        (1700, [KeyCode.Space, KeyCode.S]),
        (1900, [KeyCode.Space]),
        (2000, [KeyCode.Space, KeyCode.A]),
        (2200, [KeyCode.Space, KeyCode.W, KeyCode.A]),
        (2400, [KeyCode.Space]), (2404, [KeyCode.Space, KeyCode.D]), (2408, [KeyCode.Space]), (2412, [KeyCode.Space, KeyCode.D]),
        (2500, [KeyCode.Space, KeyCode.D, KeyCode.S]),
        (2700, [KeyCode.Space, KeyCode.S]),
        (2900, [KeyCode.J, KeyCode.A]),
        (3100, [KeyCode.Space, KeyCode.W]),
        (3300, [KeyCode.Space, KeyCode.D, KeyCode.W]),
        (3500, [KeyCode.Space]),
    ];

    [Fact]
    public async Task A_scripted_minute_of_play_replays_to_the_recorded_digest()
    {
        var (state, digest) = await PlayAsync();
        output.WriteLine($"{digest}\n{state}");
        if (!File.Exists(RecordFile))
        {
            // The first run records what later runs must reproduce.
            File.WriteAllText(RecordFile, $"{digest}\n{state}\n");
            output.WriteLine($"Recorded the digest in {RecordFile}.");
            return;
        }
        var recorded = File.ReadAllLines(RecordFile);
        Assert.True(recorded[0] == digest, $"The minute of play ended differently from the recording ({RecordFile}).\nRecorded: {recorded[1]}\nNow:      {state}\nIf the change is meant, delete the file and run the test again to record the new digest.");
    }

    [Fact]
    public async Task Two_plays_of_the_same_input_end_in_the_same_state()
    {
        var first = await PlayAsync(frames: 1000);
        var second = await PlayAsync(frames: 1000);

        Assert.Equal(first.State, second.State);
    }

    private async Task<(string State, string Digest)> PlayAsync(int frames = Frames)
    {
        await using var game = await GameRun.StartAsync(built, frameSeconds: 1.0 / FramesPerSecond);
        // A guest: the store's dialog is answered "cancel", so the round starts without network waits.
        TapSdkMgr.LoginPrompt = FixedLoginPrompt.Cancelling;
        game.AcceptUpdate();
        var run = game.Run;
        run.Until(() => GameProbe.Playing, "the round", maxFrames: 1200);
        var host = (HeadlessHost)run.Host;
        var next = 0;
        var held = new HashSet<KeyCode>();
        for (var frame = 0; frame < frames; frame++)
        {
            if (next < Script.Length && Script[next].Frame == frame)
            {
                var keys = Script[next++].Keys;
                foreach (var key in held.Except(keys).ToList())
                {
                    Input.ReleaseKey(key);
                    held.Remove(key);
                }
                foreach (var key in keys.Where(held.Add))
                {
                    Input.PressKey(key);
                }
            }
            host.Step();
        }
        foreach (var key in held)
        {
            Input.ReleaseKey(key);
        }
        Assert.True(GameProbe.Kills > 0, "the scripted play killed nothing: " + GameProbe.Digest().State);
        // The second arena's tag downloads in real time while the frames step as fast as they can, so
        // its gate opens in whichever frame the download ends (most often within the scripted play,
        // later on a loaded machine): the digest holds either way. It is taken at the script's end;
        // the frames after it only show that the gate does open.
        var digest = GameProbe.Digest();
        run.Until(() => GameProbe.Arena!.SecondArena.State.ToString() == "Open", "the second arena's gate opening", maxFrames: 3000);
        return digest;
    }
}
