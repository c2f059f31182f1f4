/*
 * Checks that ContentManifest writes and reads back compressed copies, patches and tags, and that
 * it refuses inconsistent ones when it is built. The Manifest helper supplies a valid manifest,
 * and a test replaces its files or tags where it needs to. The round trip goes through ToPayload
 * and FromPayload, while the refusals come from the constructor, before any payload exists.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Karst.Tests.update;

/// <summary>The manifest's compressed copies, patches and content tags: written and read back, and the malformed ones refused.</summary>
public sealed class ContentManifestFormsTests
{
    /// <summary>
    /// Made-up hashes of 64 characters, the length of a SHA-256 in hex; they need to be well formed
    /// and distinct, not to match any bytes.
    /// </summary>
    private static readonly string ShaA = new('a', 64);
    private static readonly string ShaB = new('b', 64);
    private static readonly string ShaC = new('c', 64);

    /// <summary>
    /// Null selects the default files or tags, while an empty list is kept as empty. The default
    /// tag names "scene.arena2", so a caller that replaces the files without that entry must pass
    /// its own tags as well.
    /// </summary>
    private static ContentManifest Manifest(IReadOnlyList<ManifestFile>? files = null, IReadOnlyList<ContentTag>? tags = null) => new(
        3, new DateTimeOffset(2030, 1, 31, 12, 0, 0, TimeSpan.Zero), new ManifestFile("ver", 10, ShaA), new ManifestFile(MainScript.PackagePath, 20, ShaA),
        files ??
        [
            new ManifestFile("res", 300, ShaA) { Compressed = new ManifestForm(120, ShaB) },
            new ManifestFile("scene", 100, ShaB) { Compressed = new ManifestForm(40, ShaC), Patches = [new ManifestForm(9, ShaA, ShaC), new ManifestForm(12, ShaB, ShaA)] },
            new ManifestFile("scene.arena2", 200, ShaC),
        ],
        tags ?? [new ContentTag("arena2", ["scene.arena2"])]);

    [Fact]
    public void Forms_and_tags_are_read_back_as_written_and_a_file_no_tag_names_is_in_the_start_set()
    {
        var read = ContentManifest.FromPayload(Manifest().ToPayload());

        var scene = read.File("scene")!;
        Assert.Equal(new ManifestForm(40, ShaC), scene.Compressed);
        Assert.Equal([new ManifestForm(9, ShaA, ShaC), new ManifestForm(12, ShaB, ShaA)], scene.Patches);
        // A patch is looked up by the hash of its base, and letter case does not matter.
        Assert.Equal(new ManifestForm(12, ShaB, ShaA), scene.PatchFrom(ShaA.ToUpperInvariant()));
        // ShaB is the hash of the scene itself and of a patch's own bytes, but not of any base, so
        // nothing is found.
        Assert.Null(scene.PatchFrom(ShaB));
        Assert.Empty(read.File("scene.arena2")!.Patches);
        Assert.Null(read.File("scene.arena2")!.Compressed);
        Assert.Equal(["scene.arena2"], read.Tag("arena2")!.Files);
        // In manifest order "res", "scene" and "scene.arena2": the last is named by a tag and so
        // is left out of the start set.
        Assert.Equal([true, true, false], read.Files.Select(f => read.InStartSet(f.Name)));
        // A patch's name carries a shortened hash of its base, which keeps patches of one file
        // from different bases apart.
        Assert.Equal("zstd/scene.from-aaaaaaaaaaaaaaaa.zst", ContentForms.NameOf(scene, scene.Patches[1]));
        Assert.Equal("zstd/scene.zst", ContentForms.NameOf(scene, scene.Compressed!));
    }

    [Fact]
    public void A_manifest_without_forms_or_tags_keeps_its_form_and_members_a_reader_does_not_know_are_passed_over()
    {
        var plain = Manifest([new ManifestFile("res", 300, ShaA)], []);
        var json = JsonNode.Parse(plain.ToPayload())!.AsObject();
        // Comparing the whole key list shows that an absent tag list leaves no empty member
        // behind; the next check does the same for the forms of a file.
        Assert.Equal(["version", "expires", "versionList", "package", "files"], json.Select(m => m.Key));
        Assert.Equal(["name", "length", "sha256"], json["files"]![0]!.AsObject().Select(m => m.Key));

        // One unknown member goes in at the top level and one inside a file entry, since both
        // levels must pass over what they do not know.
        json["delivery"] = new JsonObject { ["later"] = true };
        json["files"]![0]!["brotli"] = new JsonObject { ["length"] = 1 };
        var read = ContentManifest.FromPayload(Encoding.UTF8.GetBytes(json.ToJsonString()));

        Assert.Equal(300, read.File("res")!.Length);
    }

    /// <summary>
    /// The first string selects the files and tags in the test below. A form case changes the files
    /// and a tag case the tags, so each manifest has one thing wrong.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        // what is wrong, a piece of the refusal
        { "a patch without a base", "base SHA-256" },
        { "a patch whose base is no SHA-256", "base SHA-256" },
        { "two patches from one base", "apply to the same base" },
        { "a compressed copy that names a base", "compressed copy of 'scene'" },
        { "a compressed copy without a SHA-256", "compressed copy of 'scene'" },
        { "a tag naming a file not listed", "names 'texture.arena2', which is not a bundle of the manifest" },
        { "a tag naming the store", "names 'res'" },
        { "a tag naming no file", "names no file" },
        { "a tag whose name is no tag name", "is no tag name" },
        { "a tag listed twice", "is listed twice" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_form_or_tag_is_refused_with_what_is_wrong(string what, string refusal)
    {
        ManifestFile Scene(ManifestForm? compressed = null, params ManifestForm[] patches) => new("scene", 100, ShaB) { Compressed = compressed, Patches = patches };
        // The last arm serves the tag cases with three valid files. It has no "texture.arena2",
        // which is what makes the unlisted name an error.
        ManifestFile[] files = what switch
        {
            "a patch without a base" => [Scene(null, new ManifestForm(9, ShaA))],
            "a patch whose base is no SHA-256" => [Scene(null, new ManifestForm(9, ShaA, "abc"))],
            "two patches from one base" => [Scene(null, new ManifestForm(9, ShaA, ShaC), new ManifestForm(8, ShaB, ShaC))],
            "a compressed copy that names a base" => [Scene(new ManifestForm(9, ShaA, ShaC))],
            "a compressed copy without a SHA-256" => [Scene(new ManifestForm(9, "x"))],
            _ => [new ManifestFile("res", 300, ShaA), Scene(), new ManifestFile("scene.arena2", 200, ShaC)],
        };
        // The form cases need an empty list here, not null: null would bring in the default tag,
        // whose file their manifests do not list, and that could be refused instead. The doubled
        // tag names a different valid file each time, so the repeated name is the fault.
        ContentTag[] tags = what switch
        {
            "a tag naming a file not listed" => [new ContentTag("arena2", ["scene.arena2", "texture.arena2"])],
            "a tag naming the store" => [new ContentTag("arena2", ["res"])],
            "a tag naming no file" => [new ContentTag("arena2", [])],
            "a tag whose name is no tag name" => [new ContentTag("Arena 2", ["scene.arena2"])],
            "a tag listed twice" => [new ContentTag("arena2", ["scene.arena2"]), new ContentTag("arena2", ["scene"])],
            _ => [],
        };

        // The message is checked as well as the type, since many faults share ArgumentException
        // and the wrong check might have thrown it.
        var e = Assert.Throws<ArgumentException>(() => Manifest(files, tags));
        Assert.Contains(refusal, e.Message, StringComparison.Ordinal);
    }
}
