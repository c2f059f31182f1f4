/*
 * Checks the life of a ScriptDomain: what it accepts, the states it passes through, how it fails,
 * and that it can be unloaded and collected. A domain goes from Empty to Loaded with LoadAssembly
 * and to Running with Prepare or the first use of LoadedTypes; a failed load leaves it Failed, and
 * Unload leaves it Unloaded. The tests compile small scripts against real or made-up libraries and
 * load them from memory streams.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using System.Text;
using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Tests.Support;

namespace Karst.ScriptRuntime.Tests.Domain;

public sealed class ScriptDomainLoadingTests
{
    /// <summary>
    /// The first three rows have an unreadable image. The last two pair a good image with symbols
    /// that are not its own, so the load must fail on the symbols alone.
    /// </summary>
    public static TheoryData<string, byte[], byte[]?, string> BadInputs => new()
    {
        // case, image, symbols, what the message says
        { "random bytes", RandomBytes(4096), null, "not hold a readable .NET assembly" },
        { "empty", [], null, "not hold a readable .NET assembly" },
        { "text", Encoding.UTF8.GetBytes("MZ this is not an assembly"), null, "not hold a readable .NET assembly" },
        { "symbols of another build", GameScript.Compiled.Image, ScriptCompiler.Compile("public class Other { }").Symbols, "symbols do not belong" },
        { "garbage symbols", GameScript.Compiled.Image, RandomBytes(512), "symbols do not belong" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void A_stream_that_is_no_loadable_assembly_fails_the_load_and_leaves_the_domain_unusable(
        string name, byte[] image, byte[]? symbols, string message)
    {
        var domain = new ScriptDomain();

        var error = Assert.Throws<ScriptLoadException>(() =>
            domain.LoadAssembly(new MemoryStream(image), symbols is null ? null : new MemoryStream(symbols)));

        // The load error has to carry its underlying cause; the row's name is passed as the
        // message to tell which case failed.
        Assert.True(error.InnerException is not null, name);
        Assert.Contains(message, error.Message);
        Assert.Equal(ScriptDomainState.Failed, domain.State);
        // The first failure sticks: later uses throw InvalidOperationException with that very
        // error inside, so whoever meets the broken domain still learns why it broke. Even a good
        // image cannot revive it.
        Assert.Same(error, Assert.Throws<InvalidOperationException>(() => domain.LoadedTypes).InnerException);
        Assert.Same(error, Assert.Throws<InvalidOperationException>(domain.Prepare).InnerException);
        Assert.Same(error, Assert.Throws<InvalidOperationException>(() => domain.LoadAssembly(GameScript.Compiled.ImageStream())).InnerException);
        Assert.Same(error, Assert.Throws<InvalidOperationException>(() => domain.RegisterMethodDelegate<int>()).InnerException);
    }

    public static TheoryData<string, string, string> MissingReferences => new()
    {
        // script, library it was built against, what the message names
        { "public class Haunted : Karst.Vanished.Ghost { }", "vanished", "assembly Karst.Vanished" },
        { "public static class Uses { public static object Make() => new Karst.Engine.Vanished(); }", "engine", "Karst.Engine.Vanished" },
        { "public static class Uses { public static void Call(Karst.Engine.AsyncOperation o) => o.Vanish(); }", "engine", "Karst.Engine.AsyncOperation::Vanish()" },
    };

    [Theory]
    [MemberData(nameof(MissingReferences))]
    public void A_script_built_against_what_the_process_lacks_fails_at_load_naming_it(string source, string library, string named)
    {
        // The "engine" library takes the name and version of the real Karst.Engine, so the
        // assembly reference resolves and only the type or method is missing. The other library
        // has no counterpart in the process, so the assembly itself is missing.
        var builtAgainst = library == "engine"
            ? ScriptCompiler.CompileLibrary(
                "Karst.Engine",
                "namespace Karst.Engine { public class Vanished { } public class AsyncOperation { public void Vanish() { } } }",
                ScriptCompiler.VersionOf(typeof(Karst.Engine.AsyncOperation).Assembly))
            : ScriptCompiler.CompileLibrary("Karst.Vanished", "namespace Karst.Vanished { public class Ghost { } }");
        var script = ScriptCompiler.Compile(source, replaceReferences: [builtAgainst]);
        var domain = new ScriptDomain();

        // Neither Make nor Call is ever run, so the missing type or method has to be found by the
        // load itself and not at the first call.
        var error = Assert.Throws<ScriptLoadException>(() => domain.LoadAssembly(script.ImageStream()));

        Assert.Contains(named, error.Message);
        Assert.Equal(ScriptDomainState.Failed, domain.State);
        // The process goes on: another domain loads a sound script and runs it.
        Assert.Equal(5, Scripts.Call(Scripts.Load(GameScript.Compiled), "Game.Maths", "Add", 2, 3));
    }

    [Fact]
    public void A_domain_loads_once_and_prepares_on_first_use()
    {
        var domain = new ScriptDomain();
        Assert.Equal(ScriptDomainState.Empty, domain.State);
        // Preparing an empty domain is refused without spoiling it: the load that follows still
        // succeeds.
        Assert.Contains("LoadAssembly first", Assert.Throws<InvalidOperationException>(domain.Prepare).Message);

        domain.LoadAssembly(GameScript.Compiled.ImageStream(), GameScript.Compiled.SymbolStream());
        Assert.Equal(ScriptDomainState.Loaded, domain.State);
        Assert.Contains("loads one", Assert.Throws<InvalidOperationException>(() => domain.LoadAssembly(GameScript.Compiled.ImageStream())).Message);

        // Reading LoadedTypes prepares the domain, which is why the state is Running without a
        // call to Prepare.
        var player = domain.LoadedTypes["Game.Player"];
        Assert.Equal(ScriptDomainState.Running, domain.State);
        Assert.Same(domain.Assembly, player.ReflectionType.Assembly);
        // A second Prepare on a running domain must change nothing.
        domain.Prepare();
        Assert.Equal(ScriptDomainState.Running, domain.State);
    }

    [Fact]
    public void The_assembly_stream_is_read_in_large_chunks()
    {
        var stream = new ReadCountingStream(GameScript.Compiled.Image);

        new ScriptDomain().LoadAssembly(stream);

        Assert.True(stream.Requests.Count <= 3, $"{stream.Requests.Count} reads");
        // The floor is 64 KiB or the whole image, whichever is smaller: an image of 10,000 bytes
        // must be asked for in requests of at least 10,000, one of 200,000 in requests of at least
        // 65,536.
        Assert.True(stream.Requests.Min() >= Math.Min(64 * 1024, GameScript.Compiled.Image.Length), $"reads of {stream.Requests.Min()} bytes");
    }

    /// <summary>
    /// Loading the same image twice gives two assemblies and two distinct Game.Player types, each
    /// in a load context of its own, while ScriptBase stays in the default context and is shared by
    /// both.
    /// </summary>
    [Fact]
    public void Each_domain_has_its_own_copy_of_the_script()
    {
        var first = Scripts.Load(GameScript.Compiled);
        var second = Scripts.Load(GameScript.Compiled);

        Assert.NotSame(first.Assembly, second.Assembly);
        Assert.NotSame(first.LoadedTypes["Game.Player"].ReflectionType, second.LoadedTypes["Game.Player"].ReflectionType);
        Assert.Same(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(typeof(ScriptBase).Assembly));
        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(first.Assembly));
        Assert.Same(first, ScriptDomain.Of(first.LoadedTypes["Game.Player"].ReflectionType));
        Assert.Same(second, ScriptDomain.Of(second.LoadedTypes["Game.Player"].ReflectionType));
        Assert.Null(ScriptDomain.Of(typeof(ScriptBase)));
        // A List of a script type is itself no script type, so it belongs to no domain although
        // its type argument does.
        Assert.Null(ScriptDomain.Of(typeof(List<>).MakeGenericType(first.LoadedTypes["Game.Player"].ReflectionType)));
    }

    [Fact]
    public void An_unloaded_domain_is_collected_once_nothing_refers_into_it()
    {
        var context = LoadRunAndUnload();

        // Unloading a load context is cooperative and may take several collections with finalizers
        // run between them, so the loop tries up to 20 times and stops as soon as the context is
        // gone.
        for (var i = 0; i < 20 && context.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(context.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that the domain, the script object and other locals die with this frame.
    /// Inlined into the test, they could stay reachable there and keep the context alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadRunAndUnload()
    {
        var domain = Scripts.Load(GameScript.Compiled);
        domain.RegisterDelegateConvertor<Transform>(made => made);
        Assert.Equal(5, Scripts.Call(domain, "Game.Maths", "Add", 2, 3));
        Assert.Equal(3, ((ScriptBase)domain.Instantiate("Game.Player")).Step(3));
        // Only this weak reference leaves the method; returning the domain or its assembly would
        // hold on to what the test expects to be collected.
        var context = new WeakReference(AssemblyLoadContext.GetLoadContext(domain.Assembly));
        domain.Unload();
        Assert.Equal(ScriptDomainState.Unloaded, domain.State);
        Assert.Throws<InvalidOperationException>(() => domain.LoadedTypes);
        return context;
    }

    /// <summary>
    /// Seeded with the count, so a given length yields the same bytes on each run and a failure can
    /// be repeated.
    /// </summary>
    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(count).NextBytes(bytes);
        return bytes;
    }
}
