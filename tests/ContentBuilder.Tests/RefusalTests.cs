/*
 * Gives the builder either content with one defect or a faulty command line, and checks that it
 * refuses with the expected exit code and message while an earlier output stays as it was. The
 * constructor copies the game's content and settings into a temporary folder and plants an old
 * output there. Change then applies the case's defect, reading the case's first string as a fixed
 * name or as a file to write, and the command runs in process after that. A second test aims the
 * build at a folder that lacks the builder's marker file and expects it to be left alone.
 */
using Karst.ContentBuilder.Tests.Support;

namespace Karst.ContentBuilder.Tests;

/// <summary>Input the build refuses: it says why and leaves the output as it was, with nothing half-built beside it.</summary>
public sealed class RefusalTests : IDisposable
{
    private readonly TempFolder folder = new();

    public RefusalTests()
    {
        // The cases write defects into the content, so they work on a copy. xUnit runs the
        // constructor for each case, which keeps one case's defect out of the next.
        CopyFolder(Repository.Content, folder.File("game/Assets/HotUpdateResources"));
        File.Copy(Repository.SettingsTemplate, folder.File("settings.json"));
        // An earlier build's output, which a refused build must leave as it is.
        folder.Write("outputs/out/" + StagingFolder.MarkerFileName, "{}");
        // With the marker file beside it, this looks like the builder's own output. A case is then
        // refused for its own defect and not because the folder is foreign, which is what the
        // second test covers.
        folder.Write("outputs/out/StreamingAssets/ver", "the old version list");
    }

    public void Dispose() => folder.Dispose();

    /// <summary>Cases: what to change in a copy of the game's content and settings ("FILE &lt;- TEXT" writes TEXT), the options beyond --game, --settings, --keys and --out, the exit code and a piece of the message.</summary>
    public static TheoryData<string, string[], int, string> Cases => new()
    {
        { "Table/Notes.xyz", ["--version", "3"], BuilderCommand.Failed, "'Table/Notes.xyz' is of a type the build does not know" },
        { "TextAsset/Txts/monster.txt", ["--version", "3"], BuilderCommand.Failed, "Assets/HotUpdateResources/TextAsset/Txts/Monster.txt (asset), Assets/HotUpdateResources/TextAsset/Txts/monster.txt (asset)" },
        { "Dll/hotupdatescripts.bytes", ["--version", "3"], BuilderCommand.Failed, "Assets/HotUpdateResources/Dll/HotUpdateScripts.bytes (asset, made by the build)" },
        { "textasset/Extra.txt", ["--version", "3"], BuilderCommand.Failed, "the folders 'TextAsset' and 'textasset' would both make the bundle 'textasset'" },
        { "Manifest/Extra.txt", ["--version", "3"], BuilderCommand.Failed, "would make the bundle 'manifest', a file name the build keeps for itself" },
        { "Ver.Manifest/Extra.txt", ["--version", "3"], BuilderCommand.Failed, "the folder 'Ver.Manifest' cannot make a bundle: the name 'ver.manifest' is one the update keeps for its own files" },
        { "Loose.txt", ["--version", "3"], BuilderCommand.Failed, "'Loose.txt' lies directly in Assets/HotUpdateResources" },
        { "Scene/Broken.scene.json", ["--version", "3"], BuilderCommand.Failed, "Broken.scene.json' is not valid JSON" },
        { "cycle", ["--version", "3"], BuilderCommand.Failed, "go round in a circle" },
        { "settings without a package key", ["--version", "3"], BuilderCommand.Failed, "the field \"packageKey\" must be 16, 24 or 32 ASCII characters" },
        { "", ["--version", "3", "--settings", "missing.json"], BuilderCommand.Failed, "missing.json: the file does not exist" },
        { "", ["--version", "3", "--signing-key", "missing.pem"], BuilderCommand.Failed, "missing.pem' cannot be read" },
        { "public key", ["--version", "3", "--signing-key", "key.pem"], BuilderCommand.Failed, "key.pem' is not a PKCS#8 PEM private key" },
        { "broken project", ["--version", "3"], BuilderCommand.Failed, "does not compile" },
        { "", ["--version", "0"], BuilderCommand.BadUsage, "--version must be a positive integer, not '0'" },
        { "", ["--version", "-2"], BuilderCommand.BadUsage, "--version must be a positive integer, not '-2'" },
        { "", ["--version", "1.5"], BuilderCommand.BadUsage, "--version must be a positive integer, not '1.5'" },
        { "", ["--out", "elsewhere"], BuilderCommand.BadUsage, "--version N is required" },
        { "", ["--version", "2", "--define", "2FAST"], BuilderCommand.BadUsage, "--define takes a compile symbol (letters, digits and '_', not starting with a digit), not '2FAST'" },
        { "", ["--version", "2", "--define", "A;B"], BuilderCommand.BadUsage, "not 'A;B'" },
        { "", ["--version", "2", "--overlay", "/nonexistent/overlay"], BuilderCommand.Failed, "The overlay folder '/nonexistent/overlay' does not exist." },
        { "", ["--version", "3", "--manifest-days", "0"], BuilderCommand.BadUsage, "--manifest-days must be a whole number of days from 1 to 3650, not '0'" },
        { "", ["--version", "3", "--out"], BuilderCommand.BadUsage, "The value of '--out' is missing: write '--out DIR'." },
        { "", ["--version", "--define", "FAST"], BuilderCommand.BadUsage, "The value of '--version' is missing: write '--version N'." },
        { "", ["--version", "3", "--fast"], BuilderCommand.BadUsage, "Unknown option '--fast'." },
        { "Texture/tags.json <- { \"arena2\": [\"Floor.png\", \"Gate.png\"] }", ["--version", "3"], BuilderCommand.Failed,
            "Texture/tags.json: the tag 'arena2' names 'Gate.png', which names nothing in the content: name a file or folder that is there (names are case-sensitive), or remove the entry." },
        { "tags.json <- { \"arena2\": [\"Arena2\"] }", ["--version", "3"], BuilderCommand.Failed, "HotUpdateResources/tags.json: the tag 'arena2' names 'Arena2', which names nothing in the content" },
        { "Texture/tags.json <- { \"arena2\": [] }", ["--version", "3"], BuilderCommand.Failed, "Texture/tags.json: the tag 'arena2' names nothing: list the files and folders that carry it, or remove it." },
        { "Texture/tags.json <- { \"arena2\": [\"../Scene\"] }", ["--version", "3"], BuilderCommand.Failed, "which is no path below the folder of tags.json" },
        { "Texture/tags.json <- [\"Floor.png\"]", ["--version", "3"], BuilderCommand.Failed, "Texture/tags.json: a tag file is a JSON object naming, for each tag, the files and folders beside it that carry it" },
        { "Texture/tags.json <- { \"Arena 2\": [\"Floor.png\"] }", ["--version", "3"], BuilderCommand.Failed, "Texture/tags.json: 'Arena 2' is no tag name" },
        { "Texture/tags.json <- { \"arena2\": [\"Crate.png\"] }", ["--version", "3"], BuilderCommand.Failed,
            "'Assets/HotUpdateResources/Prefab/Arena/Crate.template.json' refers to 'Assets/HotUpdateResources/Texture/Crate.png', which is tagged 'arena2': the player fetches tagged content only when the game asks for its tag" },
        { "Texture/tags.json <- { \"arena2\": [\"Floor.png\"] }", ["--version", "3", "--tag", "arena3=Texture/Floor.png"], BuilderCommand.Failed, "'Texture/Floor.png' is tagged 'arena2'" },
        { "", ["--version", "3", "--tag", "arena2=Scene/Arena2"], BuilderCommand.Failed, "--tag arena2=Scene/Arena2: 'Scene/Arena2', which names nothing in the content" },
        { "", ["--version", "3", "--tag", "arena2"], BuilderCommand.BadUsage, "--tag takes TAG=PATH" },
        { "", ["--version", "3", "--deltas", "-1"], BuilderCommand.BadUsage, "--deltas takes how many earlier versions to patch from" },
    };

    /// <summary>
    /// Each case is one defect: either the first string changes the content, settings, key file or
    /// project, or the options are wrong, or, as with "public key" and key.pem, the two work
    /// together. Add a case as a row; Change needs a new branch only when writing a single file is
    /// not enough.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_refused_build_says_why_and_leaves_the_old_output_untouched(string change, string[] options, int exitCode, string message)
    {
        // Has to run before the command, which reads the changed files.
        Change(change);
        var output = new StringWriter();
        var error = new StringWriter();
        // The case's options follow the fixed ones, so a case can give an option again:
        // "--settings missing.json" must override the valid file, as its expected message shows.
        // Values that end in .json or .pem are turned into paths in the temporary folder, so
        // "key.pem" means the file Change wrote, while a value such as "arena3=Texture/Floor.png"
        // is passed as it stands.
        var code = BuilderCommand.Run(
            ["--game", folder.File("game"), "--settings", folder.File("settings.json"), "--keys", folder.File("keys"), "--out", folder.File("outputs/out"),
             .. options.Select(o => o.EndsWith(".json", StringComparison.Ordinal) || o.EndsWith(".pem", StringComparison.Ordinal) ? folder.File(o) : o)],
            output, error, interactive: false);

        Assert.Equal(exitCode, code);
        // Only the error writer is searched, so a refusal printed to normal output would fail the
        // case.
        Assert.Contains(message, error.ToString());
        // The output has a parent folder of its own, so a half-built folder left beside it would
        // appear here as a second name.
        Assert.Equal(["out"], Directory.EnumerateFileSystemEntries(folder.File("outputs")).Select(Path.GetFileName));
        // Lists the files at every depth, with '/' as the separator on all platforms. Exactly the
        // two planted files may be there, and capital S sorts before the marker's name in ordinal
        // order.
        Assert.Equal(["StreamingAssets/ver", StagingFolder.MarkerFileName], Directory.EnumerateFiles(folder.File("outputs/out"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder.File("outputs/out"), f).Replace('\\', '/')).Order(StringComparer.Ordinal));
        // The listing compares names only, so the text is read too, to catch a file that was
        // rewritten in place.
        Assert.Equal("the old version list", File.ReadAllText(folder.File("outputs/out/StreamingAssets/ver")));
    }

    [Fact]
    public void An_output_folder_the_builder_did_not_make_is_never_replaced()
    {
        // Write returns the file's path, which the last assertion compares with the folder's
        // listing. No marker file is written, and that is what makes the folder foreign.
        var foreign = folder.Write("mine/notes.txt", "someone's notes");
        var error = new StringWriter();
        // Content and settings are the unchanged copies here, so the output folder is the only
        // thing left to refuse.
        var code = BuilderCommand.Run(["--version", "3", "--game", folder.File("game"), "--settings", folder.File("settings.json"), "--keys", folder.File("keys"), "--out", folder.File("mine")],
            new StringWriter(), error, interactive: false);

        Assert.Equal(BuilderCommand.Failed, code);
        Assert.Contains("is not empty and was not made by the content builder", error.ToString());
        Assert.Equal([foreign], Directory.EnumerateFileSystemEntries(folder.File("mine")));
    }

    /// <summary>
    /// Applies one case's defect to the copied game. Fixed names are matched whole and with case;
    /// any other string reaches the default branch and is written as a file, so a misspelled fixed
    /// name would create a file of that name instead of its defect.
    /// </summary>
    private void Change(string change)
    {
        var content = folder.File("game/Assets/HotUpdateResources");
        switch (change)
        {
            // For cases whose fault lies in the options alone.
            case "":
                break;
            case "Scene/Broken.scene.json":
                // The text stops inside the array, so the file has a known type but cannot be
                // parsed.
                folder.Write(Path.Combine(content, change), "{ \"objects\": [ ");
                break;
            // The circle is one of bundles, not of files: the crate never refers to Stack, yet
            // texture needs prefab through Stack, and prefab needs texture through the crate's
            // picture.
            case "cycle":
                // The crate (prefab) refers to the texture bundle; a template there referring back closes a circle.
                folder.Write(Path.Combine(content, "Texture/Stack.template.json"),
                    """{ "objects": [ { "name": "Stack", "components": [ { "type": "Karst.Engine.Rendering.MeshRenderer", "fields": { "texture": { "asset": "Assets/HotUpdateResources/Prefab/Arena/Crate.template.json" } } } ] } ] }""");
                break;
            case "settings without a package key":
                // Empties the value by plain text replacement, leaving the rest of the settings as
                // it was. An empty key has length 0, which is none of 16, 24 or 32. The search
                // text must match the template exactly: if the template's value or spacing
                // changes, nothing is replaced and this case stops testing its defect.
                File.WriteAllText(folder.File("settings.json"), File.ReadAllText(folder.File("settings.json")).Replace("\"packageKey\": \"KarstPackage0001\"", "\"packageKey\": \"\"", StringComparison.Ordinal));
                break;
            case "public key":
                // Generates a real P-256 key but writes only its public half. The file is there
                // and is proper PEM, so the refusal has to come from the kind of key and not from
                // a file that cannot be read.
                using (var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
                {
                    folder.Write("key.pem", key.ExportSubjectPublicKeyInfoPem());
                }
                break;
            case "broken project":
                // An SDK-style project compiles the .cs files in its folder by default, so
                // Broken.cs is picked up without being listed.
                folder.Write("game/HotUpdateScripts/HotUpdateScripts.csproj", """<Project Sdk="Microsoft.NET.Sdk"><PropertyGroup><TargetFramework>net10.0</TargetFramework></PropertyGroup></Project>""");
                // The initializer has no expression after '=', which is a syntax error that no
                // reference or setting could cure.
                folder.Write("game/HotUpdateScripts/Broken.cs", "namespace HotUpdateScripts; public class Broken { int x = }");
                break;
            default:
                // Splits at the first arrow only, so the text may contain another.
                // "Texture/tags.json <- [\"Floor.png\"]" gives a path and a JSON array;
                // "Loose.txt" has no arrow, so the whole string is the path and the file gets the
                // filler text "1|a".
                var (file, text) = change.Split(" <- ", 2) is [var path, var written] ? (path, written) : (change, "1|a");
                // Cases that differ from existing content only in letter case, such as monster.txt
                // beside Monster.txt, need a case-sensitive file system, where both can exist
                // together.
                folder.Write(Path.Combine(content, file), text);
                break;
        }
    }

    /// <summary>
    /// Copies the files of a whole tree. Folders arise only as parents of files, so an empty folder
    /// is not carried over.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // Keeps the place below the root: a file at Texture/Floor.png under the source lands
            // at Texture/Floor.png under the target.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy does not create missing folders, so the parent is made first; the call
            // does nothing when it already exists.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copying without overwrite throws if the target file exists, so the destination must
            // not hold these files yet.
            File.Copy(file, target);
        }
    }
}
