/*
 * Runs the builder command on the game's content with overlays, earlier versions to patch from and
 * tags, then judges the result by reading back the download folder, the manifest and the report.
 * The tests all go through Build, which requires the command to succeed and returns those three.
 * TableOverlay supplies a change of one table cell, enough to make the "textasset" bundle differ
 * from the earlier versions. Those versions come from the shared builds and are only read, while
 * new builds, overlays and decoded files go into the test's own temp folder.
 */
using System.Globalization;
using Karst.ContentBuilder.Report;
using Karst.ContentBuilder.Tests.Support;
using Karst.Engine.Textures;

namespace Karst.ContentBuilder.Tests;

/// <summary>
/// Compressed copies, patches and content tags as the builder writes them: read back by the
/// standard zstd tool and by the player's decoder, small where a version changes little, patched
/// from the versions asked for, and tagged content left out of the start set.
/// </summary>
[Collection(BuiltContentCollection.Name)]
public sealed class DeliveryTests(BuiltContent built) : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>Builds version <paramref name="version"/> from the game's content with <paramref name="options"/>; returns its download base, manifest and report.</summary>
    private (string Downloads, ContentManifest Manifest, BuildReport Report) Build(string name, int version, params string[] options)
    {
        // One writer takes both the normal and the error output, so a failed build shows its whole
        // log in the assertion's message.
        var output = new StringWriter();
        var code = BuilderCommand.Run(
            ["--version", version.ToString(CultureInfo.InvariantCulture), "--out", folder.File(name), "--game", Repository.Game, "--settings", Repository.SettingsTemplate,
             "--keys", built.Keys, .. options],
            output, output, interactive: false, built.Game);
        Assert.True(code == 0, output.ToString());
        var downloads = folder.File($"{name}/server/DLC/{version}");
        var manifest = ContentManifest.ReadUnchecked(File.ReadAllBytes(Path.Combine(downloads, ContentManifest.FileName)), out var refusal);
        Assert.True(manifest is not null, refusal);
        return (downloads, manifest, BuildReport.Read(folder.File(name + "/" + BuildReport.FileName))!);
    }

    /// <summary>An overlay whose monster table differs from the game's in one line: the slime is a little faster.</summary>
    private string TableOverlay()
    {
        var table = File.ReadAllText(Path.Combine(Repository.Content, "TextAsset/Txts/Monster.txt"));
        // Checked before replacing, because Replace returns the text unchanged when it finds
        // nothing: the overlay would then equal the game's own table and no patch would be made.
        Assert.Contains("|Slime|2.2|", table, StringComparison.Ordinal);
        // The path below overlays/table repeats the one below the content folder, which is how the
        // overlay's file takes the place of the game's.
        folder.Write("overlays/table/TextAsset/Txts/Monster.txt", table.Replace("|Slime|2.2|", "|Slime|2.3|", StringComparison.Ordinal));
        return folder.File("overlays/table");
    }

    /// <summary>The earlier file with this SHA-256 in <paramref name="downloads"/>.</summary>
    private static string BaseIn(string downloads, string sha256) =>
        Directory.EnumerateFiles(downloads).Single(f => ContentManifest.Sha256Hex(File.ReadAllBytes(f)) == sha256);

    [SkippableFact]
    public void The_standard_zstd_tool_and_the_players_decoder_make_the_exact_files_from_every_compressed_copy_and_patch()
    {
        Skip.If(ZstdTool.Executable is null, ZstdTool.MissingMessage);
        var (downloads, manifest, _) = Build("table", 2, "--overlay", TableOverlay(), "--delta-from", built.Version1.Folder);

        Assert.All(manifest.Files, f => Assert.NotNull(f.Compressed));
        // Without at least one patch, the loop below would try the compressed copies only and
        // still pass.
        Assert.Contains(manifest.Files, f => f.Patches.Count > 0);
        foreach (var file in manifest.Files)
        {
            var expected = File.ReadAllBytes(Path.Combine(downloads, file.Name));
            foreach (var form in file.Patches.Prepend(file.Compressed!))
            {
                var encoded = Path.Combine(downloads, ContentForms.NameOf(file, form));
                // A patch names its base by the SHA-256 of the whole earlier file, and a
                // compressed copy has none. BaseIn throws unless exactly one file of version 1 has
                // that hash.
                var baseFile = form.Base is null ? null : BaseIn(built.Version1.Downloads, form.Base);
                var decoded = folder.File("decoded");
                // A patch can be decoded only against the same file it was made from, hence
                // --patch-from. The -f option lets each round overwrite the "decoded" file of the
                // round before.
                ZstdTool.Run([.. baseFile is null ? [] : new[] { $"--patch-from={baseFile}" }, "-d", "-f", encoded, "-o", decoded]);
                Assert.True(expected.AsSpan().SequenceEqual(File.ReadAllBytes(decoded)), $"zstd -d of {ContentForms.NameOf(file, form)}");

                using var output = new MemoryStream();
                using (var input = File.OpenRead(encoded))
                using (var baseStream = baseFile is null ? null : File.OpenRead(baseFile))
                {
                    ContentDecoder.Decode(file, form, input, output, baseStream);
                }
                Assert.True(expected.AsSpan().SequenceEqual(output.ToArray()), $"the decoder's {ContentForms.NameOf(file, form)}");
            }
        }
    }

    [Fact]
    public void A_one_line_table_change_reaches_a_player_as_a_patch_far_smaller_than_its_bundle_whole_or_compressed()
    {
        var (downloads, manifest, report) = Build("table", 2, "--overlay", TableOverlay(), "--delta-from", built.Version1.Folder);

        var table = manifest.File("textasset")!;
        var patch = Assert.Single(table.Patches);
        Assert.Equal(ContentManifest.Sha256Hex(File.ReadAllBytes(Path.Combine(built.Version1.Downloads, "textasset"))), patch.Base);
        // The patch may be at most a fifth of the whole bundle and half of its compressed copy;
        // multiplying instead of dividing avoids rounding. For a bundle of 1000 bytes, 300
        // compressed, the limits are 200 and 150, so the patch must not exceed 150.
        Assert.True(patch.Length * 5 <= table.Length && patch.Length * 2 <= table.Compressed!.Length, $"{table.Length} B whole, {table.Compressed!.Length} B compressed, {patch.Length} B patched");
        Assert.True(File.Exists(Path.Combine(downloads, ContentForms.PatchName("textasset", patch.Base!))));
        // An unchanged bundle gets no patch, and the store none at all.
        Assert.Empty(manifest.File("scene")!.Patches);
        Assert.Empty(manifest.File("res")!.Patches);

        var against = Assert.Single(report.Against);
        // The report gives the same bundle twice: in Downloads as the whole file under its own
        // name, and in Start as the patch from version 1, with the patch's file name and length.
        // StartBytes therefore has to come out below DownloadBytes.
        Assert.Contains(new ReportDownload("textasset", table.Length, PlayerDownload.Whole, "textasset"), against.Downloads);
        var start = Assert.Single(against.Start!, d => d.Name == "textasset");
        Assert.Equal(new ReportDownload("textasset", patch.Length, PlayerDownload.PatchFrom(1), ContentForms.PatchName("textasset", patch.Base!)), start);
        Assert.Equal(against.Start!.Sum(d => d.Bytes), against.StartBytes);
        Assert.True(against.StartBytes < against.DownloadBytes);
    }

    [Fact]
    public void Each_bundle_is_patched_from_the_highest_earlier_versions_asked_for_and_none_with_no_deltas()
    {
        var earlier = new[] { "--delta-from", built.Version1.Folder, "--delta-from", built.Version2.Folder };

        // With "--deltas 1" a changed bundle is patched from the highest earlier version alone,
        // here 2. With 0 there are no patches, yet both versions given by --delta-from still
        // appear in the report's comparison.
        var (_, latest, _) = Build("one", 3, ["--overlay", TableOverlay(), .. earlier, "--deltas", "1"]);
        var (_, none, report) = Build("none", 3, ["--overlay", TableOverlay(), .. earlier, "--deltas", "0"]);

        // Versions 1 and 2 differ in the package's signature only, and share every other bundle's bytes.
        string ShaOf(BuiltOutput output, string name) => ContentManifest.Sha256Hex(File.ReadAllBytes(Path.Combine(output.Downloads, name)));
        // Only the "dll" line tells which version was chosen, since its hash differs between 1 and
        // 2. The "textasset" hash is the same in both, so the line after it proves that there is
        // one patch and that its base is right.
        Assert.Equal([ShaOf(built.Version2, "dll")], latest.File("dll")!.Patches.Select(p => p.Base));
        Assert.Equal([ShaOf(built.Version2, "textasset")], latest.File("textasset")!.Patches.Select(p => p.Base));
        Assert.All(none.Files, f => Assert.Empty(f.Patches));
        Assert.Equal([1, 2], report.Against.Select(a => a.Version));
    }

    [Fact]
    public void Tagged_content_goes_into_bundles_of_its_own_that_the_start_set_leaves_for_the_game_to_fetch_by_tag()
    {
        // A second arena: its gate's template (tagged from the command line) uses its floor texture (tagged by a tag file), and the crate's texture of the start set.
        var floor = Texture2D.FromImage("Floor2", File.ReadAllBytes(Path.Combine(Repository.Content, "Texture/Floor.png")))!;
        folder.Write("overlays/arena2/Texture/Arena2/Floor2.png", PngEncoder.Encode(floor));
        // A tag file's paths count from its own folder, so "Arena2" means Texture/Arena2 here,
        // while the command line's "arena2=Prefab/Arena2" counts from the content folder.
        folder.Write("overlays/arena2/Texture/tags.json", """{ "arena2": ["Arena2"] }""");
        folder.Write("overlays/arena2/Prefab/Arena2/Gate.template.json", """
            { "objects": [ { "name": "Gate", "components": [
                { "type": "Karst.Engine.Rendering.MeshRenderer", "fields": { "texture": { "asset": "Assets/HotUpdateResources/Texture/Arena2/Floor2.png" } } },
                { "type": "Karst.Engine.Rendering.MeshRenderer", "fields": { "texture": { "asset": "Assets/HotUpdateResources/Texture/Crate.png" } } } ] } ] }
            """);

        var (downloads, manifest, report) = Build("tagged", 2, "--overlay", folder.File("overlays/arena2"), "--tag", "arena2=Prefab/Arena2", "--delta-from", built.Version1.Folder);

        var tag = manifest.Tag("arena2")!;
        Assert.Equal(["prefab.arena2", "texture.arena2"], tag.Files);
        // Comparing the full list of files outside the start set also shows that no untagged file,
        // such as the shared "texture" bundle, dropped out of it.
        Assert.Equal(["prefab.arena2", "texture.arena2"], manifest.Files.Where(f => !manifest.InStartSet(f.Name)).Select(f => f.Name).Order(StringComparer.Ordinal));
        // The version list names them, so a player without tags fetches them with the rest; the bundle manifest knows their addresses.
        Assert.Contains("texture.arena2", VersionStore.ReadVersionListEntries(Path.Combine(downloads, "ver")).Select(e => e.name));
        var bundles = BundleContentTests.ManifestIn(downloads);
        var gate = bundles.Bundles.Single(b => b.Name == "prefab.arena2");
        Assert.Equal(["Assets/HotUpdateResources/Prefab/Arena2/Gate.template.json"], gate.Assets);
        Assert.Equal(["texture", "texture.arena2"], gate.Dependencies);
        // The tag file steers the build and is not content, so it must not be listed among the
        // built files.
        Assert.DoesNotContain(report.Files, f => f.Address.EndsWith("tags.json", StringComparison.Ordinal));

        var against = Assert.Single(report.Against);
        Assert.Contains(against.Downloads, d => d.Name == "texture.arena2");
        Assert.DoesNotContain(against.Start!, d => d.Name is "prefab.arena2" or "texture.arena2");
        var later = Assert.Single(against.Tags!);
        Assert.Equal("arena2", later.Tag);
        Assert.Equal(["prefab.arena2", "texture.arena2"], later.Downloads.Select(d => d.Name).Order(StringComparer.Ordinal));
        // Version 1 has no bundles of these names to patch from, so the compressed copy is the
        // form expected for both.
        Assert.All(later.Downloads, d => Assert.Equal(PlayerDownload.Compressed, d.Form));
    }
}
