/*
 * Tests that delegates created by script code are wrapped by the convertor registered for their
 * type. The constructor registers two convertors with easily told effects, one multiplying by 100
 * and one negating, on a domain that is not yet prepared. The tests then invoke script methods and
 * read the effect from the result, and a counter shows how often the first convertor ran. The last
 * test applies the weaving pass to a module directly, apart from the domain.
 */
using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Tests.Support;
using Karst.ScriptRuntime.Weaving;
using Mono.Cecil;

namespace Karst.ScriptRuntime.Tests.Weaving;

public sealed class DelegateConversionTests
{
    // The Branch methods hold a short forward branch over one delegate creation and k statements; over the
    // range of k one of them only just fits the short form before weaving and not after.
    private const string Source = """
        using System;
        using Karst.ScriptRuntime.Tests.Support;

        public class Subscriber
        {
            private int offset = 5;
            public int Add(int v) => v + offset;
            public int Closure(int v) => Hooks.Run(x => x + offset, v);
            public int Cached(int v) => Hooks.Run(x => x * 2, v);
            public int Group(int v) => Hooks.Run(Add, v);
            public int Func(int v) => Hooks.RunFunc(x => x + 1, v);
            public int Open(int v) => Hooks.RunFunc(Identity<int>(), v);
            public string Other(string s) { Func<string, string> f = x => x + "!"; return f(s); }
            private static Func<T, T> Identity<T>() => x => x;
            public static int Branch14(int v) { int total = 0; if (v > 0) { total += Hooks.Run(x => x + 1, v); total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; } return total; }
        public static int Branch15(int v) { int total = 0; if (v > 0) { total += Hooks.Run(x => x + 1, v); total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; } return total; }
        public static int Branch16(int v) { int total = 0; if (v > 0) { total += Hooks.Run(x => x + 1, v); total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; } return total; }
        public static int Branch17(int v) { int total = 0; if (v > 0) { total += Hooks.Run(x => x + 1, v); total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; } return total; }
        public static int Branch18(int v) { int total = 0; if (v > 0) { total += Hooks.Run(x => x + 1, v); total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; } return total; }
        public static int Branch19(int v) { int total = 0; if (v > 0) { total += Hooks.Run(x => x + 1, v); total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; } return total; }
        public static int Branch20(int v) { int total = 0; if (v > 0) { total += Hooks.Run(x => x + 1, v); total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; } return total; }
        public static int Branch21(int v) { int total = 0; if (v > 0) { total += Hooks.Run(x => x + 1, v); total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; } return total; }
        public static int Branch22(int v) { int total = 0; if (v > 0) { total += Hooks.Run(x => x + 1, v); total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; } return total; }
        public static int Branch23(int v) { int total = 0; if (v > 0) { total += Hooks.Run(x => x + 1, v); total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; } return total; }
        public static int Branch24(int v) { int total = 0; if (v > 0) { total += Hooks.Run(x => x + 1, v); total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; } return total; }
        public static int Branch25(int v) { int total = 0; if (v > 0) { total += Hooks.Run(x => x + 1, v); total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; } return total; }
        public static int Branch26(int v) { int total = 0; if (v > 0) { total += Hooks.Run(x => x + 1, v); total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; } return total; }
        public static int Branch27(int v) { int total = 0; if (v > 0) { total += Hooks.Run(x => x + 1, v); total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; } return total; }
        public static int Branch28(int v) { int total = 0; if (v > 0) { total += Hooks.Run(x => x + 1, v); total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; } return total; }
        public static int Branch29(int v) { int total = 0; if (v > 0) { total += Hooks.Run(x => x + 1, v); total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; } return total; }
        public static int Branch30(int v) { int total = 0; if (v > 0) { total += Hooks.Run(x => x + 1, v); total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; total += v; } return total; }
        }
        """;

    /// <summary>
    /// These bounds must match the Branch methods in the source, which are looked up by number. The
    /// range is inclusive and holds 30 - 14 + 1 = 17 methods.
    /// </summary>
    private const int FirstBranch = 14;
    private const int LastBranch = 30;

    /// <summary>
    /// Static, so the compile is shared by the tests, while each of them loads the image into a
    /// domain of its own.
    /// </summary>
    private static readonly Lazy<CompiledScript> CompiledSource = new(() => ScriptCompiler.Compile(Source));

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with an
    /// unprepared domain and a conversion count of zero.
    /// </summary>
    private readonly ScriptDomain domain = Scripts.Load(CompiledSource.Value);
    /// <summary>
    /// Counts runs of the Transform convertor only; conversions of Func&lt;int, int&gt; do not show
    /// here.
    /// </summary>
    private int conversions;

    /// <summary>
    /// Registers before any test body runs, because convertors are refused once the domain is
    /// prepared.
    /// </summary>
    public DelegateConversionTests()
    {
        domain.RegisterDelegateConvertor<Transform>(made =>
        {
            // Runs once for each delegate that is converted, not for each call of it. The
            // multiplication sits in the returned lambda and runs on every call.
            conversions++;
            return x => made(x) * 100;
        });
        // Negation tells this convertor apart from the Transform one, so a delegate sent through
        // the wrong one gives a visibly wrong number.
        domain.RegisterDelegateConvertor<Func<int, int>>(made => x => -made(x));
    }

    /// <summary>
    /// Closure and Group both compute 1 + 5 = 6 and become 600, and Cached computes 1 * 2 and
    /// becomes 200. Func turns 1 + 1 into -2. Open gets its delegate from a generic method, where
    /// the type is known to be Func&lt;int, int&gt; only once T is int, and turns 3 into -3.
    /// </summary>
    [Theory]
    [InlineData("Closure", 1, 600)]
    [InlineData("Cached", 1, 200)]
    [InlineData("Group", 1, 600)]
    [InlineData("Func", 1, -2)]
    [InlineData("Open", 3, -3)]
    public void Delegates_made_by_script_code_pass_through_their_convertor(string method, int argument, int expected)
    {
        // Closure and Group read the offset of 5 from the instance, so the subscriber must be made
        // through its constructor.
        var subscriber = domain.Instantiate("Subscriber");

        Assert.Equal(expected, domain.Invoke(domain.LoadedTypes["Subscriber"].GetMethod(method, 1), subscriber, argument));
        // Delegates made outside script code, and script delegates of other types, are left alone.
        Assert.Equal(6, Hooks.Run(x => x + 5, 1));
        // Func<string, string> shares its generic definition with a registered type but has no
        // convertor itself, so matching must look at the type arguments as well.
        Assert.Equal("a!", domain.Invoke(domain.LoadedTypes["Subscriber"].GetMethod("Other", 1), subscriber, "a"));
    }

    /// <summary>
    /// The compiler keeps a lambda that captures nothing in a static field and reuses it. The
    /// converted delegate must be the one that ends up there: converting after the cache is read
    /// would count three conversions, and caching the bare delegate would lose the factor of 100 on
    /// later calls.
    /// </summary>
    [Fact]
    public void A_cached_lambda_is_converted_once()
    {
        var subscriber = domain.Instantiate("Subscriber");
        var cached = domain.LoadedTypes["Subscriber"].GetMethod("Cached", 1);

        // ToList forces the three calls to happen here, since Select is lazy and the count is
        // checked afterwards.
        var results = Enumerable.Range(1, 3).Select(v => domain.Invoke(cached, subscriber, v)).ToList();

        Assert.Equal([200, 400, 600], results);
        Assert.Equal(1, conversions);
    }

    /// <summary>
    /// Weaving adds instructions at the delegate creation and so stretches the branch that jumps
    /// over it. Running methods of steadily growing length makes sure that the point where a short
    /// branch stops reaching falls within the range, whatever the exact sizes are.
    /// </summary>
    [Fact]
    public void Woven_conversions_keep_every_branch_in_range()
    {
        var type = domain.LoadedTypes["Subscriber"];

        for (var k = FirstBranch; k <= LastBranch; k++)
        {
            // With 1 as the argument the if body runs: the converted lambda gives (1 + 1) * 100 =
            // 200, and the k additions of 1 follow. Branch14 therefore returns 214 and Branch30
            // returns 230.
            Assert.Equal(200 + k, domain.Invoke(type.GetMethod($"Branch{k}", 1), null, 1));
        }
        // Each method has its own lambda and is called once, so the count equals the number of
        // methods, 17.
        Assert.Equal(LastBranch - FirstBranch + 1, conversions);
    }

    [Fact]
    public void A_convertor_registered_after_script_code_started_is_refused()
    {
        domain.Prepare();

        // Action has no convertor yet and the one offered changes nothing, so the refusal is down
        // to timing and not to a duplicate.
        var error = Assert.Throws<InvalidOperationException>(() => domain.RegisterDelegateConvertor<Action>(made => made));

        Assert.Contains("before script code runs", error.Message);
    }

    /// <summary>
    /// Only Func&lt;int, int&gt; is given to the pass, so the many Transform creations in the
    /// source must not be counted.
    /// </summary>
    [Fact]
    public void The_pass_alone_weaves_only_delegate_types_with_a_convertor()
    {
        using var module = ModuleDefinition.ReadModule(CompiledSource.Value.ImageStream(), new ReaderParameters { AssemblyResolver = new DefaultAssemblyResolver() });

        var woven = new DelegateConversionPass([typeof(Func<int, int>)]).Apply(module);

        // Func (closed) and Identity (open, decided at run time); Other makes a Func<string, string>.
        Assert.Equal(2, woven);
    }
}
