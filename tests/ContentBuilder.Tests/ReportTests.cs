/*
 * Checks the build report that BuilderCommand leaves in an output folder, by reading it back and
 * comparing it with the files on disk and the printed log. The two builds in the shared fixture
 * are made once and read by several tests, so nothing here may change their folders. Tests that
 * need another build run the command again into a temporary folder of their own, reusing the
 * fixture's compiled game and keys. Expected sizes, hashes and lists are worked out from the
 * content, the version list and the output files, not written down as constants.
 */
using System.Security.Cryptography;
using Karst.ContentBuilder.Report;
using Karst.ContentBuilder.Tests.Support;

namespace Karst.ContentBuilder.Tests;

/// <summary>The build report: what a version holds, and what changed against an earlier one and what a player on it downloads.</summary>
[Collection(BuiltContentCollection.Name)]
public sealed class ReportTests(BuiltContent built) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own folder
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static BuildReport ReportOf(BuiltOutput output) => BuildReport.Read(Path.Combine(output.Folder, BuildReport.FileName))!;

    [Fact]
    public void The_report_holds_every_file_with_its_packed_size_and_hash_every_bundle_of_the_list_and_the_files_of_every_start()
    {
        var report = ReportOf(built.Version1);
        // The version list is the independent source for the bundle check below; it is read from
        // the download folder, not from the report.
        var list = VersionStore.ReadVersionListEntries(Path.Combine(built.Version1.Downloads, "ver"));

        // Keys are rebuilt in the form the report uses: TextAsset/Txts/Monster.txt under the
        // content folder becomes Assets/HotUpdateResources/TextAsset/Txts/Monster.txt, with
        // forward slashes on Windows too.
        var content = Directory.EnumerateFiles(Repository.Content, "*", SearchOption.AllDirectories).Where(f => !f.Contains('~', StringComparison.Ordinal))
            .ToDictionary(f => "Assets/HotUpdateResources/" + Path.GetRelativePath(Repository.Content, f).Replace('\\', '/'), File.ReadAllBytes);
        // A development build (signed with the development key) carries the assembly's symbols too.
        Assert.Equal(content.Keys.Append(MainScript.PackagePath).Append(MainScript.SignaturePath).Append(MainScript.SymbolsPath).Order(StringComparer.Ordinal), report.Files.Select(f => f.Address));
        // The three script files are not in the dictionary, so only their addresses are checked,
        // by the assertion above; size, hash and origin are compared for content files.
        Assert.All(report.Files.Where(f => content.ContainsKey(f.Address)), f =>
            Assert.Equal((content[f.Address].LongLength, Convert.ToHexStringLower(SHA256.HashData(content[f.Address])), "content"), (f.Bytes, f.Sha256, f.From)));
        // The list's first entry has no counterpart in the report's bundles, so the comparison
        // starts at the second. Order counts as well as content.
        Assert.Equal(list.Skip(1).Select(e => (e.name, e.len, e.hash)), report.Bundles.Select(b => (b.Name, b.Bytes, b.Crc32)));
        Assert.Equal(
            [("version.txt", new FileInfo(Path.Combine(built.Version1.Folder, "server", "version.txt")).Length), ("ver", new FileInfo(Path.Combine(built.Version1.Downloads, "ver")).Length),
             ("ver.manifest", new FileInfo(Path.Combine(built.Version1.Downloads, "ver.manifest")).Length)],
            report.CheckFiles.Select(f => (f.Name, f.Bytes)));
        // Version 1 is the first build in the fixture's folder and is given nothing to compare
        // with.
        Assert.Empty(report.Against);
    }

    [Fact]
    public void Against_the_earlier_build_beside_it_the_report_names_the_changed_files_and_what_a_player_on_it_downloads()
    {
        var report = ReportOf(built.Version2);

        // Version 2 is version 1's content signed with another (a release) key: the package's signature differs and the
        // development build's symbols are gone, so the package's bundle and the bundle manifest (which listed them) are fetched.
        var against = Assert.Single(report.Against);
        Assert.Equal(1, against.Version);
        // An empty list is joined to an empty string, so one tuple comparison covers all three
        // lists: nothing added, the signature changed, the symbols removed.
        Assert.Equal(("", MainScript.SignaturePath, MainScript.SymbolsPath), (Listed(against.Added), Listed(against.Changed), Listed(against.Removed)));
        long SizeOf(string file) => new FileInfo(file).Length;
        // The three check files come first, then the two bundles that differ, manifest and dll;
        // these are the "2 bundles" of the log line below.
        Assert.Equal(
            [("version.txt", SizeOf(Path.Combine(built.Version2.Folder, "server", "version.txt"))), ("ver", SizeOf(Path.Combine(built.Version2.Downloads, "ver"))),
             ("ver.manifest", SizeOf(Path.Combine(built.Version2.Downloads, "ver.manifest"))), ("manifest", SizeOf(Path.Combine(built.Version2.Downloads, "manifest"))),
             ("dll", SizeOf(Path.Combine(built.Version2.Downloads, "dll")))],
            against.Downloads.Select(d => (d.Name, d.Bytes)));
        Assert.Equal(against.Downloads.Sum(d => d.Bytes), against.DownloadBytes);
        Assert.Contains($"against version 1 in {Display.PathOf(built.Version1.Folder)}: 0 files added, 1 changed, 1 removed; a player on version 1 downloads {Display.Size(against.DownloadBytes)} whole (2 bundles,", built.Version2.Log);
    }

    [Fact]
    public void The_same_code_signed_with_the_same_key_keeps_the_earlier_signature_so_its_bundle_is_not_fetched_again()
    {
        var output = new StringWriter();
        // The output goes to this test's folder, away from version 1, so the earlier build is
        // named with --compare. The key folder is the one version 1 was signed from.
        var code = BuilderCommand.Run(
            ["--version", "2", "--out", folder.File("again"), "--game", Repository.Game, "--settings", Repository.SettingsTemplate, "--keys", built.Keys, "--compare", built.Version1.Folder],
            output, output, interactive: false, built.Game);
        Assert.True(code == 0, output.ToString());

        var against = Assert.Single(BuildReport.Read(folder.File("again/" + BuildReport.FileName))!.Against);
        Assert.Equal(1, against.Version);
        Assert.Equal(("", "", ""), (Listed(against.Added), Listed(against.Changed), Listed(against.Removed)));
        Assert.Equal(["version.txt", "ver", "ver.manifest"], against.Downloads.Select(d => d.Name));
        // The keys are ECDSA keys, whose signatures normally differ at each signing even over the
        // same data, so equal bundle bytes show that the earlier signature was reused.
        Assert.Equal(File.ReadAllBytes(Path.Combine(built.Version1.Downloads, "dll")), File.ReadAllBytes(folder.File("again/server/DLC/2/dll")));
        Assert.Contains("the signature an earlier version has for this package", output.ToString());
    }

    /// <summary>Cases: the overlays (of game/Versions) in order; the one the monster table then comes from, and the one under it.</summary>
    public static TheoryData<string[], string, string> Overlays => new()
    {
        { ["2", "3"], "3", "2" },
        { ["3", "2"], "2", "3" },
    };

    [Theory]
    [MemberData(nameof(Overlays))]
    public void Repeated_overlays_are_laid_in_order_a_later_one_winning_and_the_report_says_where_each_file_came_from(string[] versions, string monsters, string under)
    {
        string Overlay(string version) => Display.PathOf(Path.Combine(Repository.Game, "Versions", version));
        var output = new StringWriter();
        // Each version becomes its own pair of arguments in the order given: ["3", "2"] yields
        // --overlay for 3 and then --overlay for 2, so 2 is laid last and wins.
        var code = BuilderCommand.Run(
            ["--version", "3", "--out", folder.File("v3"), "--game", Repository.Game, "--settings", Repository.SettingsTemplate, "--keys", built.Keys,
             .. versions.SelectMany(v => new[] { "--overlay", Path.Combine(Repository.Game, "Versions", v) })],
            output, output, interactive: false, built.Game);
        Assert.True(code == 0, output.ToString());

        // Cuts the address root and the slash after it, leaving keys relative to the content
        // folder.
        var from = BuildReport.Read(folder.File("v3/" + BuildReport.FileName))!.Files.ToDictionary(f => f.Address[(ContentCatalog.AddressRoot.Length + 1)..], f => f.From);
        // Version 3's overlay alone has the localisation table, version 2's alone the slime's model; both have the monster table, neither the wall's template.
        Assert.Equal((Overlay("3"), Overlay("2"), Overlay(monsters), "content"),
            (from["Localization/Localization.csv"], from["Prefab/Monster/Slime.template.json"], from["TextAsset/Txts/Monster.txt"], from["Prefab/Arena/Wall.template.json"]));
        Assert.Contains($"'TextAsset/Txts/Monster.txt' comes from the overlay {Overlay(monsters)} (over the overlay {Overlay(under)}).", output.ToString());
    }

    /// <summary>
    /// A null list makes string.Join throw, so a missing list fails the test instead of passing as
    /// an empty one.
    /// </summary>
    private static string Listed(IReadOnlyList<string>? addresses) => string.Join(", ", addresses!);
}
