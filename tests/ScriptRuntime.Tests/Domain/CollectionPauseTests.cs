/*
 * Checks that loading and weaving a script do not leave garbage collection paused, whether they
 * succeed, fail or are cut short by an unload. Each test drives a ScriptDomain to one such end and
 * then reads GCSettings.LatencyMode, which is NoGCRegion while a no-collection region is in force.
 */
using System.Runtime;
using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Tests.Support;

namespace Karst.ScriptRuntime.Tests.Domain;

/// <summary>The pause is process-wide, so these run alone: another test's load would share or end it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideGarbageCollection
{
    /// <summary>
    /// Shared by the definition and the Collection attribute; xUnit ties the two together by this
    /// text, so they must not drift apart.
    /// </summary>
    public const string Name = "Process-wide garbage collection";
}

[Collection(ProcessWideGarbageCollection.Name)]
public sealed class CollectionPauseTests
{
    [Fact]
    public void Collections_are_back_on_after_the_load_and_after_the_weave()
    {
        var domain = Scripts.Load(GameScript.Compiled);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);

        // Weaves the loaded script; the mode is read before and after, so a pause left by either
        // step is caught on its own.
        domain.Prepare();

        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        Assert.Equal(5, Scripts.Call(domain, "Game.Maths", "Add", 2, 3));
    }

    public static TheoryData<string> Ends => ["failed load", "unload before prepare", "failed prepare"];

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_load_or_weave_that_fails_leaves_collections_on(string end)
    {
        var domain = new ScriptDomain();
        switch (end)
        {
            // The script compiles against a library that the process does not have, so its base
            // class cannot be resolved at load.
            case "failed load":
                var library = ScriptCompiler.CompileLibrary("Karst.Vanished", "namespace Karst.Vanished { public class Ghost { } }");
                var script = ScriptCompiler.Compile("public class Haunted : Karst.Vanished.Ghost { }", replaceReferences: [library]);
                Assert.Throws<ScriptLoadException>(() => domain.LoadAssembly(script.ImageStream()));
                break;
            // Ends the domain between load and weave, when no later Prepare can come to end the
            // pause.
            case "unload before prepare":
                domain.LoadAssembly(GameScript.Compiled.ImageStream());
                domain.Unload();
                break;
            default:
                // Built against a support library whose interface has no members: the real one has one, so the class cannot load.
                var support = ScriptCompiler.CompileLibrary(
                    typeof(INamed).Assembly.GetName().Name!,
                    "namespace Karst.ScriptRuntime.Tests.Support { public interface INamed { } }",
                    ScriptCompiler.VersionOf(typeof(INamed).Assembly));
                // The load has to succeed here, because the missing interface member comes to
                // light only in Prepare; this row therefore covers a failure during the weave.
                domain.LoadAssembly(ScriptCompiler.Compile("public class Nameless : Karst.ScriptRuntime.Tests.Support.INamed { }", replaceReferences: [support]).ImageStream());
                Assert.Throws<ScriptLoadException>(domain.Prepare);
                break;
        }

        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
    }
}
