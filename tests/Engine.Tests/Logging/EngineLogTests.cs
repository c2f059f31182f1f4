/*
 * Checks that switching the static log off keeps a line from both the installed sinks and the
 * event's subscribers, and that switching it on resumes delivery.
 */
using Karst.Engine.Logging;

namespace Karst.Engine.Tests.Logging;

public sealed class EngineLogTests
{
    [Fact]
    public void Disabled_log_drops_lines_before_sinks_and_viewers()
    {
        var memory = new MemoryLogSink();
        var seen = new List<string>();
        void Viewer(LogEntry e) => seen.Add(e.Message);
        // Sinks, flag and event are static, so the finally block must restore them, or later tests
        // would log into this test's sink.
        var before = EngineLog.Sinks.ToArray();
        EngineLog.SetSinks(memory);
        EngineLog.MessageLogged += Viewer;
        try
        {
            EngineLog.Info("one");
            EngineLog.Enabled = false;
            EngineLog.Error("dropped");
            EngineLog.Enabled = true;
            EngineLog.Warning("two");

            Assert.Equal(["one", "two"], memory.Messages());
            Assert.Equal(["two"], memory.Messages(LogLevel.Warning));
            Assert.Equal(["one", "two"], seen);
        }
        finally
        {
            EngineLog.Enabled = true;
            EngineLog.MessageLogged -= Viewer;
            EngineLog.SetSinks(before);
        }
    }
}
