/*
 * Holds one script source that is compiled once per process and shared as an image with symbols.
 * Reading the compiled property triggers the compile through the lazy field, and later readers get
 * the same result. The source needs the engine and the support types of this namespace to compile,
 * so a change to the script base class or the scoring interface can break it.
 */
namespace Karst.ScriptRuntime.Tests.Support;

/// <summary>A small game script with the kinds of types the shell meets: derived, plain, struct, nested, abstract.</summary>
public static class GameScript
{
    /// <summary>
    /// Behaviour is kept small enough to check by hand. Boss starts Ticks at 100, so Step(5)
    /// returns 105, and Split(7, out half, ref total) with total at 10 leaves half at 3 and total
    /// at 17.
    /// </summary>
    public const string Source = """
        using System;
        using System.Collections.Generic;
        using Karst.Engine;
        using Karst.ScriptRuntime.Tests.Support;

        namespace Game
        {
            public class Player : ScriptBase, IScoring
            {
                public int Score => 7;
                public override int Step(int by) => Ticks += by;
                public override string Describe() => "player";
                public int Steps(int a, int b) => a + b;
                private static string Secret() => "secret";
            }

            public sealed class Boss : Player
            {
                public Boss() { Ticks = 100; }
            }

            public class Loader : AsyncOperation
            {
                public void Advance(float fraction) => ReportProgress(fraction);
            }

            public class Plain
            {
                public string Name;
                public List<int> Items = new();
                public Plain() { Name = "made"; }
                public Plain(string name) { Name = name; }
            }

            public abstract class Shape { }

            public struct Point
            {
                public int X;
                public int Y;
                public Point(int x, int y) { X = x; Y = y; }
                public int Sum() => X + Y;
                public void Move(int by) { X += by; }
            }

            public static class Maths
            {
                public static int Add(int a, int b) => a + b;
                public static void Split(int value, out int half, ref int total) { half = value / 2; total += value; }
                public static int OrZero(int? value) => value ?? 0;
                public static int Fail() => throw new InvalidOperationException("script failure");
            }
        }

        namespace Game.Deep
        {
            public class Outer
            {
                public class Inner { }
            }
        }
        """;

    /// <summary>
    /// A source that fails to compile throws here on first use, and Lazy rethrows that same
    /// exception to later readers.
    /// </summary>
    private static readonly Lazy<CompiledScript> CompiledOnce = new(() => ScriptCompiler.Compile(Source));

    public static CompiledScript Compiled => CompiledOnce.Value;
}
