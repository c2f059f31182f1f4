/*
 * Tests how script calls to engine methods are redirected to static replacements. One script
 * source covers the call shapes, and each test loads its image into fresh domains, registers
 * redirections and then invokes or prepares the script. Other tests cover registrations that are
 * refused and a call shape that fails preparation. The last one runs the rewriting pass directly
 * on a module, without a domain, and counts the changed sites.
 */
using System.Reflection;
using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Registration;
using Karst.ScriptRuntime.Tests.Support;
using Karst.ScriptRuntime.Weaving;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Karst.ScriptRuntime.Tests.Weaving;

public sealed class CallRedirectionTests
{
    /// <summary>
    /// Each method of Calls takes at most one argument, because the shared theory passes one or
    /// none. Branches mixes call sites and delegate creations inside a loop: for i from 0 to 3 it
    /// appends Twice(0), Kind, Twice(2) and Kind, which gives 0loud4loud for a LoudCounter.
    /// </summary>
    private const string Source = """
        using System;
        using Karst.ScriptRuntime.Tests.Support;

        namespace Game
        {
            public static class Calls
            {
                public static int Static(int value) => Counter.Twice(value);
                public static string Instance(Counter counter) => counter.Label("x");
                public static string Virtual(Counter counter) => counter.Kind();
                public static string Interface(INamed named) => named.Name();
                public static string GenericStatic() => Counter.NameOf<Guid>();
                public static string GenericInstance(Counter counter) => counter.Describe(42);
                public static int StaticGroup(int value) { Func<int, int> twice = Counter.Twice; return twice(value); }
                public static string InstanceGroup(Counter counter) { Func<string, string> label = counter.Label; return label("x"); }
                public static string VirtualGroup(Counter counter) { Func<string> kind = counter.Kind; return kind(); }
                public static string Constrained(Counter counter) => NameVia(counter);
                public static string BaseCall() => new ScriptCounter().Kind();
                public static string BaseGroup() => new ScriptCounter().KindOfBase();
                // Short branches around plain and lengthened sites: both must still land where they did.
                public static string Branches(Counter counter)
                {
                    var text = "";
                    for (var i = 0; i < 4; i++)
                    {
                        if (i % 2 == 0) { text += Counter.Twice(i); } else { Func<string> kind = counter.Kind; text += kind(); }
                    }
                    return text;
                }
                private static string NameVia<T>(T named) where T : INamed => named.Name();
            }

            public class ScriptCounter : Counter
            {
                // Base calls reach the base method, also when the method is redirected.
                public override string Kind() => "script " + base.Kind();
                public string KindOfBase() { Func<string> kind = base.Kind; return kind(); }
            }
        }
        """;

    /// <summary>
    /// The image is compiled once and shared, but redirections are registered per domain, so tests
    /// do not affect each other as long as each loads its own.
    /// </summary>
    private static readonly Lazy<CompiledScript> CompiledSource = new(() => ScriptCompiler.Compile(Source));

    /// <summary>
    /// Index 0 must stay the pair for Twice, since several tests below pick it by position and
    /// expect its numbers.
    /// </summary>
    private static readonly (MethodInfo Original, MethodInfo Replacement)[] Redirections =
    [
        Pair(typeof(Counter), nameof(Counter.Twice)),
        Pair(typeof(Counter), nameof(Counter.NameOf)),
        Pair(typeof(Counter), nameof(Counter.Label)),
        Pair(typeof(Counter), nameof(Counter.Describe)),
        Pair(typeof(Counter), nameof(Counter.Kind)),
        Pair(typeof(INamed), nameof(INamed.Name)),
    ];

    /// <summary>
    /// A null argument means the script method takes none. The numeric rows follow from the two
    /// bodies: Twice(3) is 3 * 2 = 6 and its replacement gives 3 * 10 = 30. In BaseCall the outer
    /// call is redirected and dispatches to the script override, whose own base call is not, hence
    /// a single "redirected" in front. BaseGroup makes its delegate from the base method, so both
    /// results are equal.
    /// </summary>
    public static TheoryData<string, object?, object, object> Sites => new()
    {
        // script method, argument, result unredirected, result redirected
        { "Static", 3, 6, 30 },
        { "Instance", new Counter(), "label x", "redirected label x" },
        { "Virtual", new LoudCounter(), "loud", "redirected loud" },
        { "Interface", new Counter(), "named", "redirected named" },
        { "GenericStatic", null, "Guid", "redirected Guid" },
        { "GenericInstance", new Counter(), "Int32 42", "redirected Int32 42" },
        { "StaticGroup", 4, 8, 40 },
        { "InstanceGroup", new Counter(), "label x", "redirected label x" },
        { "VirtualGroup", new LoudCounter(), "loud", "redirected loud" },
        { "Constrained", new Counter(), "named", "redirected named" },
        { "BaseCall", null, "script counter", "redirected script counter" },
        { "BaseGroup", null, "counter", "counter" },
        { "Branches", new LoudCounter(), "0loud4loud", "0redirected loud20redirected loud" },
    };

    /// <summary>
    /// The same image runs in two domains, one with the redirections and one without, so a
    /// difference in results comes from the registrations alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sites))]
    public void Script_calls_of_a_redirected_method_reach_the_replacement(string method, object? argument, object plain, object redirected)
    {
        var unredirected = Scripts.Load(CompiledSource.Value);
        var domain = Scripts.Load(CompiledSource.Value);
        foreach (var (original, replacement) in Redirections)
        {
            // Registration has to come before the first call into the domain, since it is refused
            // once script code has started.
            domain.RegisterRedirection(original, replacement);
        }
        // The method is looked up by name and argument count, so a null must become an empty array
        // and not an array holding one null.
        object?[] arguments = argument is null ? [] : [argument];

        Assert.Equal(plain, Scripts.Call(unredirected, "Game.Calls", method, arguments));
        Assert.Equal(redirected, Scripts.Call(domain, "Game.Calls", method, arguments));
        // The same calls made outside script code are left alone.
        Assert.Equal(6, Counter.Twice(3));
        // Shows that the replacements are not patched into Counter itself, which would also make
        // them call themselves.
        Assert.Equal("loud", new LoudCounter().Kind());
        Assert.Equal("Guid", Counter.NameOf<Guid>());
    }

    [Fact]
    public void A_redirection_registered_after_script_code_started_is_refused()
    {
        var domain = Scripts.Load(CompiledSource.Value);
        // Preparing is enough to close registration, with no script method invoked yet.
        domain.Prepare();

        var error = Assert.Throws<InvalidOperationException>(() =>
            domain.RegisterRedirection(Redirections[0].Original, Redirections[0].Replacement));
        Assert.Contains("before script code runs", error.Message);
        // The refused registration leaves no trace: Static(3) still gives 6 rather than 30.
        Assert.Equal(6, Scripts.Call(domain, "Game.Calls", "Static", 3));
    }

    /// <summary>
    /// Each row breaks one rule. A replacement for an instance method takes the instance as its
    /// first parameter, so Label needs (Counter, String), while static Twice needs just (Int32).
    /// Generic parameters must match too, and the replacement must be public, static and in a
    /// public type. Kind offered as its own replacement fails because it is an instance method.
    /// </summary>
    public static TheoryData<MethodInfo, MethodInfo, string> Misfits => new()
    {
        { Method(typeof(Counter), nameof(Counter.Twice)), Method(typeof(CounterRedirections), nameof(CounterRedirections.Label)), "must take (Int32)" },
        { Method(typeof(Counter), nameof(Counter.Label)), Method(typeof(CounterRedirections), nameof(CounterRedirections.Twice)), "must take (Counter, String)" },
        { Method(typeof(Counter), nameof(Counter.NameOf)), Method(typeof(CounterRedirections), nameof(CounterRedirections.Twice)), "generic parameters" },
        { Method(typeof(Counter), nameof(Counter.Twice)), Method(typeof(Misfit), nameof(Misfit.Twice)), "public static method of a public type" },
        { Method(typeof(Counter), nameof(Counter.Kind)), Method(typeof(Counter), nameof(Counter.Kind)), "public static method" },
    };

    [Theory]
    [MemberData(nameof(Misfits))]
    public void A_replacement_that_does_not_fit_its_original_is_refused(MethodInfo original, MethodInfo replacement, string because)
    {
        var domain = Scripts.Load(CompiledSource.Value);

        // The refusal comes at registration, before the domain is prepared, so a bad pair is
        // reported where it is passed in.
        var error = Assert.Throws<ArgumentException>(() => domain.RegisterRedirection(original, replacement));

        Assert.Contains(because, error.Message);
    }

    [Fact]
    public void Methods_of_generic_types_and_second_redirections_are_refused()
    {
        var domain = Scripts.Load(CompiledSource.Value);
        domain.RegisterRedirection(Redirections[0].Original, Redirections[0].Replacement);

        // Even the identical pair is refused the second time, so registering is not idempotent.
        Assert.Contains("already redirected", Assert.Throws<ArgumentException>(() =>
            domain.RegisterRedirection(Redirections[0].Original, Redirections[0].Replacement)).Message);
        // The replacement has the right shape for List<int>.Clear, which leaves the generic
        // declaring type as the reason for the refusal.
        Assert.Throws<NotSupportedException>(() =>
            domain.RegisterRedirection(typeof(List<int>).GetMethod(nameof(List<int>.Clear))!, Method(typeof(Misfit), nameof(Misfit.Clear))));
    }

    /// <summary>
    /// A constrained call pushes a managed pointer to its receiver before the arguments. In NameVia
    /// that pointer is on top of the stack, but here the string "you" lies above it. The shape
    /// without arguments is redirected, and this one is rejected.
    /// </summary>
    [Fact]
    public void A_constrained_call_with_arguments_fails_preparation_clearly()
    {
        var script = ScriptCompiler.Compile("""
            using Karst.ScriptRuntime.Tests.Support;
            public static class Greeting
            {
                public static string Greet<T>(T named) where T : INamed => named.Greet("you");
            }
            """);
        var domain = Scripts.Load(script);
        // Registering succeeds, because the pair itself fits. The problem lies in the script's
        // call site, so it shows up only when the domain is prepared.
        domain.RegisterRedirection(Method(typeof(INamed), nameof(INamed.Greet)), Method(typeof(CounterRedirections), nameof(CounterRedirections.Greet)));

        var error = Assert.Throws<ScriptLoadException>(domain.Prepare);

        Assert.Contains("constrained call", error.Message);
        // The message has to name the script method that holds the call, so that a script author
        // can find it.
        Assert.Contains("Greeting::Greet", error.Message);
        Assert.Equal(ScriptDomainState.Failed, domain.State);
    }

    /// <summary>
    /// Twice is used at three places in Calls: directly in Static, as a method group in
    /// StaticGroup, and in the loop of Branches. Adding another use to the source changes both
    /// counts of 3.
    /// </summary>
    [Fact]
    public void The_pass_alone_rewrites_exactly_the_redirected_sites()
    {
        using var module = ModuleDefinition.ReadModule(CompiledSource.Value.ImageStream(), new ReaderParameters { AssemblyResolver = new DefaultAssemblyResolver() });
        var twice = Redirections[0];
        var pass = new CallRedirectionPass([CallRedirection.Create(twice.Original, twice.Replacement)]);

        var rewritten = pass.Apply(module);

        // Method groups load a function pointer with ldftn and do not count as calls, so they are
        // added to the filter. Without them StaticGroup would be missed and the count would be 2.
        var calls = module.GetType("Game.Calls").Methods.SelectMany(m => m.Body.Instructions)
            .Where(i => i.OpCode.FlowControl == FlowControl.Call || i.OpCode.Code == Code.Ldftn)
            .Select(i => ((MethodReference)i.Operand).FullName)
            .ToList();
        Assert.Equal(3, rewritten);
        Assert.Equal(3, calls.Count(c => c.Contains("CounterRedirections::Twice")));
        // The replacement's name does not match this text, because "Redirections" stands between
        // "Counter" and the colons.
        Assert.DoesNotContain(calls, c => c.Contains("Counter::Twice"));
        // Label was not given to the pass, so its call must survive unchanged.
        Assert.Contains(calls, c => c.Contains("Counter::Label"));
    }

    /// <summary>
    /// Relies on each replacement having the same name as its original.
    /// </summary>
    private static (MethodInfo, MethodInfo) Pair(Type type, string name) => (Method(type, name), Method(typeof(CounterRedirections), name));

    /// <summary>
    /// Non-public methods are included so that the internal Misfit.Twice can be found. The name
    /// must be unique in the type: an overloaded one throws, and a missing one comes back as null
    /// despite the suppressed warning.
    /// </summary>
    private static MethodInfo Method(Type type, string name) => type.GetMethod(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)!;

    /// <summary>
    /// The type is public so that the internal access of Twice is the one thing wrong with it. Its
    /// signature matches Counter.Twice.
    /// </summary>
    public static class Misfit
    {
        public static void Clear(List<int> list) => list.Clear();

        internal static int Twice(int value) => value;
    }
}
