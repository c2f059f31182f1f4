/*
 * Runs the builder twice with one compiler and one CodeCache, makes at most a single change
 * between the runs, and counts how often the compiler was called. Both builds must succeed, so a
 * count of 1 means the second took the cached compile and 2 means it compiled again.
 * CountingCompiler only copies an assembly that is already built, so no real compile runs.
 */
using Karst.ContentBuilder.Tests.Support;

namespace Karst.ContentBuilder.Tests;

/// <summary>A build whose code did not change takes the last compile instead of running the compiler again.</summary>
[Collection(BuiltContentCollection.Name)]
public sealed class CodeCacheTests(BuiltContent built) : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>Counts compiles; each one copies the compiled game afresh, as the compiler writes its output anew.</summary>
    private sealed class CountingCompiler(string assembly, string output) : IGameCompiler
    {
        public int Compiles { get; private set; }

        /// <summary>
        /// The project file and the symbols are ignored and the same bytes come out each time, so
        /// the count shows the cache's decision alone. A second compile finds the first one's
        /// output in place, hence the overwrite.
        /// </summary>
        public string Compile(string projectFile, IReadOnlyList<string> defines)
        {
            Compiles++;
            Directory.CreateDirectory(Path.GetDirectoryName(output)!);
            File.Copy(assembly, output, overwrite: true);
            return output;
        }
    }

    /// <summary>Cases: what changes between two builds, and whether the second compiles.</summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", false },
        { "a table", false },
        { "a source file", true },
        { "the project file", true },
        { "a compile symbol", true },
        { "the compiled assembly on disk", true },
        { "a build file above the project", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Only_a_change_of_the_code_or_its_build_compiles_again(string change, bool compiles)
    {
        var game = GameCopy.Make(folder);
        var compiler = new CountingCompiler(built.Game.AssemblyPath, folder.File("bin/HotUpdateScripts.dll"));
        var cache = new CodeCache();
        string[] defines = [];
        Build(compiler, cache, defines);

        switch (change)
        {
            case "a table":
                File.AppendAllText(Path.Combine(game, "Assets/HotUpdateResources/TextAsset/Txts/Wave.txt"), "99|40|1001|1|-1\n");
                break;
            case "a source file":
                File.AppendAllText(Path.Combine(game, "HotUpdateScripts/Game/Bus.cs"), "\n// changed\n");
                break;
            case "the project file":
                File.AppendAllText(Path.Combine(game, "HotUpdateScripts/HotUpdateScripts.csproj"), "\n");
                break;
            case "a compile symbol":
                defines = ["--define", "CONTENT_V2"];
                break;
            case "the compiled assembly on disk":
                // The extra character makes the file differ from what the first compile wrote, so
                // the cached result no longer describes it.
                File.AppendAllText(folder.File("bin/HotUpdateScripts.dll"), "x");
                break;
            case "a build file above the project":
                // This lands in the folder that holds the game copy, where MSBuild finds it by
                // searching upwards from the project.
                folder.Write("Directory.Build.props", "<Project />");
                break;
        }
        Build(compiler, cache, defines);

        Assert.Equal(compiles ? 2 : 1, compiler.Compiles);
    }

    /// <summary>
    /// Both builds use the same version, keys and output folder, so the change made between them is
    /// the only difference.
    /// </summary>
    private void Build(CountingCompiler compiler, CodeCache cache, string[] options)
    {
        var error = new StringWriter();
        var code = BuilderCommand.Run(
            ["--version", "1", "--game", folder.File("game"), "--settings", Repository.SettingsTemplate, "--keys", built.Keys, "--out", folder.File("out"), .. options],
            new StringWriter(), error, interactive: false, compiler, cache);
        Assert.True(code == 0, error.ToString());
    }
}
