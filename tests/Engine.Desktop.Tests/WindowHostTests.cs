/*
 * Checks how the desktop host deals with the DISPLAY variable: first the parser that splits a
 * display name, then a whole host started with no usable display. The second test changes the
 * process's environment and adds a log sink, both shared by the whole process, and puts both back
 * in a finally block.
 */
using Karst.Engine.Desktop.Tests.Support;
using Karst.Engine.Logging;
using Karst.Engine.Rendering;

namespace Karst.Engine.Desktop.Tests;

public sealed class WindowHostTests
{
    [Theory]
    [InlineData(":0", "", 0, true)]
    [InlineData("localhost:12.0", "localhost", 12, true)]
    [InlineData("unix:3", "unix", 3, true)]
    [InlineData("nodisplay", "", -1, false)]
    [InlineData(":x", "", -1, false)]
    public void Display_names_parse_into_host_and_number(string display, string host, int number, bool valid)
    {
        Assert.Equal(valid, DisplayProbe.TryParse(display, out var h, out var n));
        // The out values are compared just for names that parse, so the host and number in the
        // failing rows are not checked.
        if (valid)
        {
            Assert.Equal((host, number), (h, n));
        }
    }

    [Theory]
    [InlineData(null, "the DISPLAY variable is not set")]
    [InlineData(":189", "does not answer")]
    public void Without_a_display_the_host_refuses_with_a_clear_message_or_runs_headless_when_asked(string? display, string why)
    {
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        NativeEnvironment.Set("DISPLAY", display);
        var log = new MemoryLogSink();
        EngineLog.AddSink(log);
        try
        {
            using (var refusing = new WindowHost(new WindowOptions()))
            {
                var e = Assert.Throws<DisplayUnavailableException>(refusing.Open);
                Assert.Contains(why, e.Message);
                Assert.False(refusing.IsWindowOpen);
            }

            // Three frames bound the run, so Run returns 0 by itself; the lone camera accounts for
            // the single render pass.
            using var host = new WindowHost(new WindowOptions { HeadlessWithoutDisplay = true, Frames = 3 });
            new SceneObject("camera").AddComponent<Camera>();
            Assert.Equal(0, host.Run());
            Assert.True(host.IsHeadless);
            Assert.Equal(3, host.FramesRun);
            Assert.Single(host.LastRenderList.Passes);
            // The sink has listened since before the refusing host, so exactly one match also
            // shows that the refusal logged no such warning.
            Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("running headless", StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.RemoveSink(log);
            NativeEnvironment.Set("DISPLAY", previous);
        }
    }
}
