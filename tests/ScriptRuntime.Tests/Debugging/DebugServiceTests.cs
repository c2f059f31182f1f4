/*
 * Checks the text DebugService gives for script stack frames, both for the running stack and for a
 * caught exception. One script is compiled once and loaded into a fresh domain by each test, with
 * or without symbols. The expected text lists the innermost frame first and gives file and line
 * only when symbols were loaded.
 */
using Karst.ScriptRuntime.Tests.Support;

namespace Karst.ScriptRuntime.Tests.Debugging;

public sealed class DebugServiceTests
{
    private const string Source = """
        using System;
        using Karst.ScriptRuntime.Tests.Support;

        namespace Game
        {
            public static class Tracer
            {
                public static string Outer(Func<string> probe)
                {
                    Transform same = x => x;
                    return Counter.Twice(same(1)) == 10 ? Inner(probe) : "not woven";
                }

                private static string Inner(Func<string> probe) => probe();
                public static void Throw() => Fail(3);
                private static void Fail(int code) => throw new InvalidOperationException("code " + code);
            }
        }
        """;

    /// <summary>
    /// The path given here is the one the traces print, so it has to agree with the expected
    /// strings.
    /// </summary>
    private static readonly Lazy<CompiledScript> CompiledSource = new(() => ScriptCompiler.Compile(Source, path: "Scripts/Tracer.cs"));

    [Theory]
    [InlineData(true, "at Game.Tracer.Inner(Func<String>) in Scripts/Tracer.cs:14\nat Game.Tracer.Outer(Func<String>) in Scripts/Tracer.cs:11\n")]
    [InlineData(false, "at Game.Tracer.Inner(Func<String>)\nat Game.Tracer.Outer(Func<String>)\n")]
    public void The_current_stack_shows_script_frames_only_with_lines_when_symbols_were_loaded(bool withSymbols, string expected)
    {
        var domain = Scripts.Load(CompiledSource.Value, withSymbols);
        // The traced method is woven on both counts, and its lines stay right.
        domain.RegisterRedirection(typeof(Counter).GetMethod(nameof(Counter.Twice))!, typeof(CounterRedirections).GetMethod(nameof(CounterRedirections.Twice))!);
        domain.RegisterDelegateConvertor<Transform>(made => made);
        // Runs while Inner and Outer are still on the stack. The probe itself and the test's own
        // frames are not script code and must be missing from the text.
        var probe = () => domain.DebugService.GetStackTrace();

        var trace = Scripts.Call(domain, "Game.Tracer", "Outer", probe);

        // Also proves the weaving: unless the redirected Twice turns 1 into 10, Outer returns "not
        // woven" and the probe does not run.
        Assert.Equal(expected, trace);
    }

    [Theory]
    [InlineData(true, "at Game.Tracer.Fail(Int32) in Scripts/Tracer.cs:16\nat Game.Tracer.Throw() in Scripts/Tracer.cs:15\n")]
    [InlineData(false, "at Game.Tracer.Fail(Int32)\nat Game.Tracer.Throw()\n")]
    public void An_error_shows_the_script_frames_it_passed_through(bool withSymbols, string expected)
    {
        var domain = Scripts.Load(CompiledSource.Value, withSymbols);

        // By the time the trace is asked for, the script frames have unwound, so they have to come
        // from the exception.
        var error = Assert.Throws<InvalidOperationException>(() => Scripts.Call(domain, "Game.Tracer", "Throw"));

        Assert.Equal(expected, domain.DebugService.GetStackTrace(error));
    }

    /// <summary>
    /// Asked before and after Prepare, since preparing the script must not leave frames behind; the
    /// answer is an empty string, not null.
    /// </summary>
    [Fact]
    public void Outside_script_code_the_stack_is_empty()
    {
        var domain = Scripts.Load(CompiledSource.Value);

        Assert.Equal("", domain.DebugService.GetStackTrace());
        domain.Prepare();
        Assert.Equal("", domain.DebugService.GetStackTrace());
    }
}
