/*
 * Checks that ScriptFrames.Of turns an exception thrown in script code into frames bearing the
 * script's own method names and lines. The source is compiled once, on first use, and each test
 * loads the result into a new domain, calls a static method that ends in Fail, and compares the
 * frames, innermost first.
 */
using Karst.ScriptRuntime.Debugging;
using Karst.ScriptRuntime.Tests.Support;

namespace Karst.ScriptRuntime.Tests.Debugging;

/// <summary>Frames of script code an exception passed through, named after the methods the script's author wrote.</summary>
public sealed class ScriptFramesTests
{
    private const string Source = """
        using System;
        using System.Collections.Generic;
        using Karst.ScriptRuntime.Tests.Support;

        namespace Game
        {
            public static class Thrower
            {
                public static void Plain() => Fail();
                public static void ThroughLambda() { Action act = () => Fail(); act(); }
                public static void ThroughLocal() { Local(); void Local() => Fail(); }
                public static void ThroughIterator() { foreach (var _ in Steps()) { } }
                public static void Woven() { Transform same = x => x; if (Counter.Twice(same(1)) == 10) { Fail(); } }
                private static IEnumerable<int> Steps() { yield return 1; Fail(); }
                private static void Fail() => throw new InvalidOperationException("the ball left the arena");
            }
        }
        """;

    private static readonly Lazy<CompiledScript> Compiled = new(() => ScriptCompiler.Compile(Source, path: "Scripts/Thrower.cs"));

    /// <summary>
    /// For the iterator the caller is Steps, whose body runs during the loop, not ThroughIterator.
    /// </summary>
    [Theory]
    [InlineData("Plain", "Game.Thrower.Plain in Scripts/Thrower.cs:9")]
    [InlineData("ThroughLambda", "Game.Thrower.ThroughLambda (lambda) in Scripts/Thrower.cs:10")]
    [InlineData("ThroughLocal", "Game.Thrower.ThroughLocal.Local in Scripts/Thrower.cs:11")]
    [InlineData("ThroughIterator", "Game.Thrower.Steps in Scripts/Thrower.cs:14")]
    [InlineData("Woven", "Game.Thrower.Woven in Scripts/Thrower.cs:13")]
    public void Each_frame_names_the_script_method_it_came_from_with_its_line(string entry, string caller)
    {
        var domain = Scripts.Load(Compiled.Value);
        // The redirected call and the converted delegate make "Woven" a rewritten method: its lines stay the script's.
        domain.RegisterRedirection(typeof(Counter).GetMethod(nameof(Counter.Twice))!, typeof(CounterRedirections).GetMethod(nameof(CounterRedirections.Twice))!);
        // Hands the delegate back unchanged; registering it is what lets the script's lambda
        // become a Transform.
        domain.RegisterDelegateConvertor<Transform>(made => made);

        // Assert.Throws wants this exact type, so the script's exception must arrive unwrapped.
        var error = Assert.Throws<InvalidOperationException>(() => Scripts.Call(domain, "Game.Thrower", entry));

        var frames = ScriptFrames.Of(error).Select(f => f.ToString()).ToList();
        Assert.Equal("Game.Thrower.Fail in Scripts/Thrower.cs:15", frames[0]);
        Assert.Equal(caller, frames[1]);
        // Frames of the runtime or of this test must not show up among the script's.
        Assert.All(frames, f => Assert.StartsWith("Game.Thrower.", f, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_symbols_the_frames_have_no_place()
    {
        var domain = Scripts.Load(Compiled.Value, withSymbols: false);

        var error = Assert.Throws<InvalidOperationException>(() => Scripts.Call(domain, "Game.Thrower", "Plain"));

        // Names survive without symbols; just the file and line are gone. Comparing the whole list
        // also rules out extra frames.
        Assert.Equal(["Game.Thrower.Fail", "Game.Thrower.Plain"], ScriptFrames.Of(error).Select(f => f.ToString()));
    }
}
