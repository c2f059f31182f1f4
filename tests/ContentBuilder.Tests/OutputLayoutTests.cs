/*
 * Checks what two finished builds laid out: version 1, signed with the development key, and
 * version 2, signed with a release key. Both come from the BuiltContent fixture; Of picks one, and
 * the theories run the same checks on each. Files are read back through VersionStore, ContentTrust
 * and PlayerSettings, then compared with the bytes on disk. Several checks compare exact folder
 * listings, so a test that writes into the fixture's folders would break others; the one test that
 * runs another build sends its output to a temporary folder.
 */
using System.Globalization;
using System.Text.Json;
using Karst.ContentBuilder.Tests.Support;

namespace Karst.ContentBuilder.Tests;

/// <summary>What a build lays out: the package content, the update server's folder, the player settings, and what it prints.</summary>
[Collection(BuiltContentCollection.Name)]
public sealed class OutputLayoutTests(BuiltContent built)
{
    public static TheoryData<int> Versions => new() { 1, 2 };

    /// <summary>
    /// Kept in ordinal order, because it is compared with a list sorted that way. It has nine
    /// names: eight content bundles and the manifest bundle.
    /// </summary>
    private static readonly string[] Bundles = ["audio", "dll", "localization", "manifest", "prefab", "scene", "textasset", "texture", "ui"];

    /// <summary>
    /// Anything other than 1 selects version 2, so a new entry in Versions needs a branch here as
    /// well.
    /// </summary>
    private BuiltOutput Of(int version) => version == 1 ? built.Version1 : built.Version2;

    /// <summary>
    /// Lists files and folders of one level by bare name. Ordinal order puts capitals first, so
    /// expected lists must have "StreamingAssets" before "build-report.json".
    /// </summary>
    private static string[] Names(string folder) =>
        [.. Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    [Theory]
    [MemberData(nameof(Versions))]
    public void The_download_base_holds_every_file_of_the_version_list_loose_and_the_package_ships_its_list_and_store(int version)
    {
        var output = Of(version);
        var list = VersionStore.ReadVersionList(Path.Combine(output.Downloads, "ver"), server: true);

        Assert.Equal(version, VersionStore.ReadVersionNumber(Path.Combine(output.Downloads, "ver")));
        // The resource store comes first in the version list; this is why the bundle checks below
        // skip one entry.
        Assert.Equal("res", list[0].name);
        Assert.Equal(Bundles, list.Skip(1).Select(e => e.name).Order(StringComparer.Ordinal));
        // The folder may hold the listed files and three more names: the list itself, its manifest
        // and the ContentForms folder. A stray or missing file fails the comparison.
        Assert.Equal([.. list.Select(e => e.name).Append("ver").Append("ver.manifest").Append(ContentForms.Folder).Order(StringComparer.Ordinal)], Names(output.Downloads));
        foreach (var entry in list)
        {
            var bytes = File.ReadAllBytes(Path.Combine(output.Downloads, entry.name));
            Assert.Equal((entry.len, entry.hash), (bytes.LongLength, VersionStore.ComputeFileHash(bytes)));
        }
        // Must come before the next check, which reads the opened store through the static
        // VersionStore.Store.
        Assert.True(VersionStore.OpenResourceStore(Path.Combine(output.Downloads, "res")));
        // Compares sequences, so the store must hold the same names, lengths and hashes as the
        // list, and in the same order.
        Assert.Equal(list.Skip(1).Select(e => (e.name, e.len, e.hash)), VersionStore.Store.files.Select(e => (e.name, e.len, e.hash)));

        Assert.Equal(["StreamingAssets", "build-report.json", StagingFolder.MarkerFileName, "player", "server"], Names(output.Folder));
        Assert.Equal(["res", "ver", "ver.manifest"], Names(output.Package));
        foreach (var name in new[] { "ver", "res", "ver.manifest" })
        {
            // The package's copies must match the download folder byte for byte, not just by name.
            Assert.Equal(File.ReadAllBytes(Path.Combine(output.Downloads, name)), File.ReadAllBytes(Path.Combine(output.Package, name)));
        }
    }

    [Theory]
    [MemberData(nameof(Versions))]
    public void The_signed_manifest_vouches_for_the_version_list_every_file_it_lists_and_the_package(int version)
    {
        var output = Of(version);
        using var save = new TempFolder();
        var player = new ContentTrust(output.PublicKey, save.Path);

        // A fresh install: the package's own manifest, checked against the package's own list.
        var check = player.Verify(File.ReadAllBytes(Path.Combine(output.Package, "ver.manifest")), "the package", ManifestOrigin.Package, Path.Combine(output.Package, "ver"));

        Assert.True(check.Accepted, check.Reason);
        var manifest = check.Manifest!;
        Assert.Equal(version, manifest.Version);
        // Expiry is set when the build runs, a little before this check. With 30 days of validity
        // the remaining time is just under 30 days, and the lower bound of 29 leaves up to a day
        // between build and test.
        Assert.InRange(manifest.Expires, DateTimeOffset.UtcNow.AddDays(29), DateTimeOffset.UtcNow.AddDays(30));
        var list = VersionStore.ReadVersionList(Path.Combine(output.Downloads, "ver"), server: true);
        Assert.Equal(list.Select(e => (e.name, e.len)), manifest.Files.Select(f => (f.Name, f.Length)));
        // Hashes are computed afresh from the files on disk, so the manifest is tested against the
        // real bytes and not against the version list's own hashes.
        Assert.All(manifest.Files, f => Assert.Equal(ContentManifest.Sha256Hex(File.ReadAllBytes(Path.Combine(output.Downloads, f.Name))), f.Sha256));
        // The result is null when there is no objection to the list.
        Assert.Null(player.CheckVersionList(Path.Combine(output.Downloads, "ver")));
        Assert.Equal(MainScript.PackagePath, manifest.Package.Name);
        // The other build signed with another key: its player refuses this manifest.
        var other = new ContentTrust(Of(3 - version).PublicKey, save.File("other"));
        // The index 3 - version swaps the builds: 1 gives 2 and 2 gives 1. The manifest is
        // therefore checked with the other build's public key, and Verify must report the refusal
        // in its result instead of throwing.
        Assert.False(other.Verify(File.ReadAllBytes(Path.Combine(output.Downloads, "ver.manifest")), "the server", ManifestOrigin.Server).Accepted);
    }

    [Theory]
    [MemberData(nameof(Versions))]
    public void The_server_version_file_points_every_platform_at_the_download_base(int version)
    {
        var output = Of(version);
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(output.Folder, "server", "version.txt")));
        var entries = json.RootElement.GetProperty("platformVersions").EnumerateArray().ToList();
        // GetProperty throws when the field is missing, so an incomplete entry fails the test at
        // once.
        string Field(JsonElement entry, string name) => entry.GetProperty(name).GetString()!;

        Assert.Equal(["Android", "iOS", "LinuxPlayer", "WindowsPlayer", "OSXPlayer"], entries.Select(e => Field(e, "Platform")));
        foreach (var entry in entries)
        {
            // The version is stored as a JSON string, so the number is turned into text with the
            // invariant culture before comparing.
            Assert.Equal(version.ToString(CultureInfo.InvariantCulture), Field(entry, "ResVersion"));
            // The update flow downloads from "ResURL" + "ResVersion" + "/" + name: the server folder's DLC/<version>/.
            Assert.Equal(output.ServerUrl + "/DLC/" + version, Field(entry, "ResURL") + Field(entry, "ResVersion"));
            Assert.Equal("1.0.0", Field(entry, "AppVersion"));
            Assert.StartsWith(output.ServerUrl + "/", Field(entry, "AppDownloadURL"));
        }
    }

    [Theory]
    [MemberData(nameof(Versions))]
    public void The_player_settings_are_the_template_with_the_signing_keys_public_key(int version)
    {
        var settings = PlayerSettings.Load(Of(version).PlayerSettingsFile);
        var template = PlayerSettings.Load(Repository.SettingsTemplate);

        Assert.Equal(Of(version).PublicKey, settings.PackagePublicKey);
        // The other keys must pass through from the template unchanged; only the package public
        // key is expected to come from the signing key.
        Assert.Equal((template.PackageKey, template.DefaultPackageKey, template.DevelopmentKey), (settings.PackageKey, settings.DefaultPackageKey, settings.DevelopmentKey));
    }

    [Fact]
    public void The_first_build_makes_the_development_key_later_ones_reuse_it_and_a_release_key_replaces_it()
    {
        using var again = new TempFolder();
        var output = new StringWriter();
        // Uses the fixture's keys folder and names no signing key, so this build has to pick up
        // the development key that version 1's build left there.
        var code = BuilderCommand.Run(["--version", "3", "--out", again.File("out"), "--game", Repository.Game, "--keys", built.Keys], output, new StringWriter(), interactive: false, built.Game);

        Assert.Equal(0, code);
        Assert.Equal(BuiltContent.PublicKeyOf(Path.Combine(built.Keys, SigningKey.DevelopmentKeyFileName)), built.Version1.PublicKey);
        Assert.Equal(built.Version1.PublicKey, PlayerSettings.Load(Path.Combine(again.File("out"), "player", PlayerSettings.FileName)).PackagePublicKey);
        Assert.Contains("made a development signing key", built.Version1.Log);
        Assert.DoesNotContain("made a development signing key", output.ToString());
        Assert.Equal(BuiltContent.PublicKeyOf(built.ReleaseKey), built.Version2.PublicKey);
        // The manifest theory relies on this: its check against the other build's key means
        // something only when the two keys differ.
        Assert.NotEqual(built.Version1.PublicKey, built.Version2.PublicKey);
    }

    [Fact]
    public void A_build_replaces_an_earlier_output_whole_and_leaves_nothing_beside_it()
    {
        Assert.False(File.Exists(Path.Combine(built.Version2.Folder, "stale.txt")));
        // An exact listing of the folder that holds both outputs: a staging folder left behind by
        // a build would show up as an extra name.
        Assert.Equal(["compiled", "keys", "release.pem", "v1", "v2"], Names(Path.GetDirectoryName(built.Version2.Folder)!));
    }

    [Fact]
    public void A_redirected_build_prints_one_plain_line_per_step_and_a_summary()
    {
        var log = built.Version1.Log;
        var steps = log.Split('\n').Where(l => l.StartsWith('[')).ToList();
        // The content's files (the plain assembly in Dll/Hidden~ skipped) plus the package, its signature and (a development build) its symbols.
        var files = Directory.EnumerateFiles(Repository.Content, "*", SearchOption.AllDirectories).Count(f => !f.Contains("~", StringComparison.Ordinal)) + 3;

        // A progress display that redraws its line would print carriage returns, which have no
        // place in redirected output.
        Assert.DoesNotContain('\r', log);
        // Cuts each step line after its first space, so "[5/10] packing bundles" becomes "[5/10]
        // ", and compares the prefixes with 1 to StepCount. This catches a missing, repeated or
        // misplaced step.
        Assert.Equal(Enumerable.Range(1, ContentBuild.StepCount).Select(i => $"[{i}/{ContentBuild.StepCount}] "), steps.Select(l => l[..(l.IndexOf(' ', StringComparison.Ordinal) + 1)]));
        // Index 4 is the fifth step. The 8 is the nine names in Bundles less the manifest, and the
        // 10 is written out, so adding a step or a bundle means changing this text.
        Assert.StartsWith($"[5/10] packing bundles: {files}/{files} files into 8 bundles and the manifest", steps[4]);
        Assert.Contains("Built content version 1 in ", log);
        Assert.Contains(built.Version1.PlayerSettingsFile, log);
    }
}
