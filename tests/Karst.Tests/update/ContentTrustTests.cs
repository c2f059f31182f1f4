/*
 * Exercises ContentTrust, which checks signed release manifests, and the download queue that
 * consults it. Release builds and signs a release, and Player makes a ContentTrust over the test's
 * save folder. A second Player in the same test stands for a restart, because it can know only
 * what the first one left on disk. Verify has to accept a manifest before CheckPackage and Expect
 * have anything to compare with; both then return null for a pass and a reason for a refusal. The
 * two queue tests attach such a player to a DownloadRig and let real transfers run into its
 * verdict.
 */
using System.Security.Cryptography;
using System.Text;
using Karst.Tests.Support;

namespace Karst.Tests.update;

/// <summary>The signed content manifest: what the verifier accepts, what it refuses, and what it remembers across restarts.</summary>
[Collection(FaultServerCollection.Name)]
public sealed class ContentTrustTests(FaultServer server) : IDisposable
{
    /// <summary>
    /// Expiry is measured from here, so its text is predictable: expiresInDays of -1 gives
    /// 2030-05-31 12:00:00 UTC, which a row of Refusals expects word for word. Moving this date
    /// means changing that row.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2030, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every row of a theory starts
    /// with an empty save folder and fresh keys, and no accepted version leaks from one case into
    /// another.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly LogCapture log = new();
    private readonly ECDsa releaseKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ECDsa otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose()
    {
        releaseKey.Dispose();
        otherKey.Dispose();
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Only a path: nothing here creates the folder, and the development test relies on that when
    /// it asserts that the folder does not exist.
    /// </summary>
    private string SaveFolder => folder.File("save/DLC");

    /// <summary>The player's trust, as made at a start: the release key, the save folder, a clock standing at <see cref="Now"/>.</summary>
    private ContentTrust Player() => new(TestSigning.PublicKey(releaseKey), SaveFolder, new FixedClock(Now.UtcDateTime, TimeSpan.Zero));

    /// <summary>
    /// The GUID keeps two releases of the same version in separate folders. The content's size
    /// depends on the version (3004 bytes for version 4), so two versions differ in their files and
    /// not just in their number.
    /// </summary>
    private SignedRelease Release(int version, ECDsa? key = null, double expiresInDays = 30) =>
        new(folder.File($"release-{version}-{Guid.NewGuid():N}"), version, key ?? releaseKey, Now.AddDays(expiresInDays), TestContent.Make("dll", 3000 + version));

    /// <summary>
    /// The manifest ran out 400 days before Now and is accepted all the same, because it is
    /// presented with ManifestOrigin.Package. Under ManifestOrigin.Server an expired one is
    /// refused, as a row of Refusals shows.
    /// </summary>
    [Fact]
    public void A_fresh_install_accepts_the_packages_own_manifest_though_old_and_remembers_it_across_a_restart()
    {
        var package = Release(4, expiresInDays: -400);

        var check = Player().Verify(package.ManifestFile, "the package", ManifestOrigin.Package, package.VersionList);

        Assert.True(check.Accepted, check.Reason);
        Assert.Equal(4, check.Manifest!.Version);
        // The file kept must equal the verified one byte for byte: the restarted player below has
        // no other source for the version and the hashes it checks against.
        Assert.Equal(package.ManifestFile, File.ReadAllBytes(Path.Combine(SaveFolder, ContentManifest.FileName)));
        Assert.False(File.Exists(Path.Combine(SaveFolder, ContentTrust.StagingFileName)));
        var restarted = Player();
        Assert.Equal(4, restarted.HighestAccepted);
        Assert.Null(restarted.CheckPackage(package.Package));
        Assert.Null(restarted.CheckVersionList(package.VersionList));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The first string of a row also steers the test, which compares it literally to build the bad
    /// manifest. A row renamed only here would fall through to a genuine version 7 release, be
    /// accepted, and fail the test.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "signed with another key", "its signature does not match this player's key" },
        { "expired", "it expired at 2030-05-31 12:00:00 UTC (version 7)" },
        { "older than one accepted before", "its version 5 is older than version 6, accepted before (a rollback)" },
        { "for another version list", "the SHA-256 of the version list" },
        { "changed after signing", "its signature does not match this player's key" },
        { "of another payload type", "its payload type is not application/vnd.karst.content-manifest+json" },
        { "no manifest at all", "it is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_manifest_that_does_not_vouch_for_this_release_is_refused_with_the_reason_and_changes_nothing(string what, string reason)
    {
        // Version 6 is accepted first for two reasons: version 5 can then count as a rollback, and
        // there is a kept file whose bytes must survive each refusal.
        var accepted = Release(6);
        Assert.True(Player().Verify(accepted.ManifestFile, "the server", ManifestOrigin.Server).Accepted);
        var kept = File.ReadAllBytes(Path.Combine(SaveFolder, ContentManifest.FileName));
        // One property is spoiled per case. Version 5 lies below the accepted 6, while the other
        // cases use 7, so that none of them is refused for its age instead of the reason under
        // test.
        var release = Release(what == "older than one accepted before" ? 5 : 7, what == "signed with another key" ? otherKey : null, what == "expired" ? -1 : 30);
        // "Changed after signing" swaps the Base64 payload for one that says version 8 and leaves
        // the signature as it was. The payload type is replaced in the outer text only: Base64 has
        // no hyphen, so the search text cannot match inside the payload.
        var file = what switch
        {
            "changed after signing" => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(release.ManifestFile).Replace(
                Convert.ToBase64String(release.Manifest.ToPayload()), Convert.ToBase64String(Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(release.Manifest.ToPayload()).Replace("\"version\":7", "\"version\":8"))), StringComparison.Ordinal)),
            "of another payload type" => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(release.ManifestFile).Replace("content-manifest", "package-manifest", StringComparison.Ordinal)),
            "no manifest at all" => "<html>Please sign in</html>"u8.ToArray(),
            _ => release.ManifestFile,
        };
        // Version 6's list is a valid list, but the version 7 manifest holds the SHA-256 of its
        // own, so the pair has to be refused although the signature is good.
        var list = what == "for another version list" ? accepted.VersionList : release.VersionList;
        // This player was not the one that accepted version 6, so the rollback row passes only if
        // the version was read back from the save folder.
        var player = Player();

        var check = player.Verify(file, "http://server/DLC/7/ver.manifest", ManifestOrigin.Server, list);

        Assert.False(check.Accepted);
        Assert.Null(check.Manifest);
        Assert.True(check.Reason!.Contains(reason, StringComparison.Ordinal), $"{what}: {check.Reason}");
        Assert.StartsWith("The content manifest from http://server/DLC/7/ver.manifest is refused: ", check.Reason);
        Assert.Contains(Log.ErrorPrefix + check.Reason, log.Errors);
        Assert.Equal(6, player.HighestAccepted);
        Assert.Equal(kept, File.ReadAllBytes(Path.Combine(SaveFolder, ContentManifest.FileName)));
    }

    [Fact]
    public void After_a_newer_release_was_accepted_the_older_manifest_and_its_package_are_refused_and_the_same_or_a_newer_one_is_not()
    {
        var older = Release(2);
        var newer = Release(3);
        Assert.True(Player().Verify(older.ManifestFile, "the server", ManifestOrigin.Server).Accepted);
        Assert.True(Player().Verify(newer.ManifestFile, "the server", ManifestOrigin.Server).Accepted);

        var restarted = Player();
        Assert.False(restarted.Verify(older.ManifestFile, "the server", ManifestOrigin.Server).Accepted);
        // The message gives away which rule fired: version 2's package has 1002 bytes and version
        // 3's has 1003, so the length already differs and no hash is quoted.
        Assert.Contains("the package Assets/HotUpdateResources/Dll/HotUpdateScripts.bytes holds 1002 bytes, but the signed manifest (version 3) says 1003", restarted.CheckPackage(older.Package));
        Assert.Null(restarted.CheckPackage(newer.Package));
        // Equal versions pass, since only a lower number is a rollback. A player that meets the
        // current release again on a later start depends on this.
        Assert.True(restarted.Verify(newer.ManifestFile, "the server", ManifestOrigin.Server).Accepted);
        Assert.True(restarted.Verify(Release(4).ManifestFile, "the server", ManifestOrigin.Server).Accepted);
        Assert.Equal(4, Player().HighestAccepted);
    }

    [Fact]
    public void Without_a_manifest_nothing_passes_and_a_changed_package_is_named()
    {
        var player = Player();
        Assert.Contains("no signed content manifest has been accepted", player.CheckPackage([1, 2, 3]));
        Assert.Contains("no signed content manifest has been accepted", player.Expect("dll", out _));

        var release = Release(1);
        Assert.True(player.Verify(release.ManifestFile, "the server", ManifestOrigin.Server).Accepted);
        var changed = release.Package.ToArray();
        // Flipping one bit keeps the length, so the length rule cannot catch the change and the
        // refusal has to come from the SHA-256.
        changed[10] ^= 1;
        Assert.Contains($"the SHA-256 of the package {MainScript.PackagePath} is {ContentManifest.Sha256Hex(changed)}, but the signed manifest (version 1) says {release.Manifest.Package.Sha256}", player.CheckPackage(changed));
        // Expect answers in two ways: null with the manifest's entry in the out parameter for a
        // listed name, or a reason for a name the manifest does not list.
        Assert.Null(player.Expect("dll", out var expected));
        Assert.Equal(release.Manifest.File("dll"), expected);
        Assert.Equal("'other' is not in the signed manifest (version 1)", player.Expect("other", out _));
    }

    [Fact]
    public void A_development_player_skips_every_check_and_says_so_once()
    {
        var player = new ContentTrust("", SaveFolder);

        Assert.Equal(ManifestCheck.Skipped, player.Verify("not a manifest"u8, "the server", ManifestOrigin.Server));
        Assert.Null(player.CheckPackage([1]));
        Assert.Null(player.CheckVersionList(folder.File("missing")));
        Assert.Null(player.Expect("any", out var expected));
        Assert.Null(expected);
        Assert.False(player.Enabled);
        // Verify, both checks and Expect were all called, yet exactly one warning may be logged.
        // Nothing was written either, so the save folder is still missing.
        Assert.Equal([Log.WarningPrefix + ContentTrust.DevelopmentMessage], log.Warnings);
        Assert.False(Directory.Exists(SaveFolder));
    }

    /// <summary>
    /// Verify's work is split in two here: Check judges a manifest without changing anything, and
    /// Keep writes it and puts it in force. Between the two calls HighestAccepted is still -1 and
    /// no file exists.
    /// </summary>
    [Fact]
    public void A_checked_manifest_is_in_force_only_once_kept_and_its_signed_version_is_readable_before_any_check()
    {
        var player = Player();
        var release = Release(9);

        Assert.Equal(9, player.Signed(release.ManifestFile)!.Version);
        // Signed reads a version only from a manifest that carries this player's signature;
        // version 10, signed with the other key, yields null rather than 10.
        Assert.Null(player.Signed(Release(10, otherKey).ManifestFile));
        var check = player.Check(release.ManifestFile, "the server", ManifestOrigin.Server, release.VersionList);
        Assert.True(check.Accepted, check.Reason);
        Assert.Equal(-1, player.HighestAccepted);
        Assert.False(File.Exists(player.KeptPath));

        player.Keep(check, release.ManifestFile);
        Assert.Equal(9, player.HighestAccepted);
        Assert.Equal(9, Player().HighestAccepted);
        // With 9 in force, the check of version 8 is a refused one, and Keep must throw instead of
        // storing the bytes handed in beside it.
        Assert.Throws<ArgumentException>(() => player.Keep(player.Check(Release(8).ManifestFile, "the server", ManifestOrigin.Server), release.ManifestFile));
    }

    [Fact]
    public void The_queue_refuses_a_bundle_replaced_on_the_server_with_the_same_crc_but_another_sha256_and_stops()
    {
        using var rig = new DownloadRig();
        rig.Downloader.trust = Player();
        var genuine = TestContent.Make("dll", 20_000);
        // The contents passed in are found from release.Files[1] on, in order: "dll" is Files[1]
        // and "table" is Files[2].
        var release = new SignedRelease(folder.File("release"), 5, releaseKey, Now.AddDays(30), genuine, TestContent.Make("table", 5000));
        Assert.True(rig.Downloader.trust.Verify(release.ManifestFile, "the server", ManifestOrigin.Server, release.VersionList).Accepted);
        // The forged bytes share the CRC that the queue compares, as the assertion on Hash below
        // confirms, so only the manifest's SHA-256 can tell them apart.
        var forged = new TestContent("dll", Crc32Forgery.SameCrc(genuine.Bytes));
        // The server's name is "trust-dll" while the download is called "dll". The manifest is
        // looked up by the download's name, not by its URL.
        File.WriteAllBytes(Path.Combine(server.Root, "trust-dll"), forged.Bytes);
        release.Files[2].WriteTo(server.Root);
        var errors = new List<string>();
        rig.Downloader.onError = errors.Add;

        Assert.Equal(genuine.Hash, forged.Hash);
        rig.Downloader.AddDownload(server.Url("trust-dll"), "dll", rig.SavePath("dll"), genuine.Hash, genuine.Length);
        rig.Add(server.Url("table"), release.Files[2]);
        rig.Downloader.StartDownload();
        rig.RunUntil(() => errors.Count > 0, "the refusal");

        Assert.Equal([$"The download 'dll' is refused: the SHA-256 of the download 'dll' is {ContentManifest.Sha256Hex(forged.Bytes)}, but the signed manifest (version 5) says {release.Manifest.File("dll")!.Sha256}."], errors);
        Assert.False(rig.Downloader.started);
        Assert.False(File.Exists(rig.SavePath("dll")));
        // Refused bytes have to go: a complete partial file left here would be checked again on
        // the restart in place of a new transfer of the genuine file.
        Assert.False(File.Exists(rig.TempPath(genuine)), "the refused bytes were kept");
        Assert.Equal(0, rig.Finished);

        File.WriteAllBytes(Path.Combine(server.Root, "trust-dll"), genuine.Bytes);
        rig.Downloader.Restart();
        rig.RunUntilFinished();
        rig.AssertStored(genuine);
        rig.AssertStored(release.Files[2]);
    }

    [Fact]
    public void The_queue_stores_nothing_before_a_manifest_is_accepted_and_keeps_the_bytes_for_when_one_is()
    {
        using var rig = new DownloadRig();
        rig.Downloader.trust = Player();
        var release = new SignedRelease(folder.File("release"), 5, releaseKey, Now.AddDays(30), TestContent.Make("early", 4000));
        release.Files[1].WriteTo(server.Root);
        var errors = new List<string>();
        rig.Downloader.onError = errors.Add;

        rig.Add(server.Url("early"), release.Files[1]);
        rig.Downloader.StartDownload();
        rig.RunUntil(() => errors.Count > 0, "the refusal");
        Assert.Contains("no signed content manifest has been accepted", Assert.Single(errors));
        Assert.False(File.Exists(rig.SavePath("early")));
        // Unlike the forged bundle, these bytes were not found wrong, there was just nothing to
        // judge them by. All 4000 stay in the partial file until a manifest is accepted.
        Assert.Equal(4000, new FileInfo(rig.TempPath(release.Files[1])).Length);

        Assert.True(rig.Downloader.trust.Verify(release.ManifestFile, "the server", ManifestOrigin.Server).Accepted);
        rig.Downloader.Restart();
        rig.RunUntilFinished();
        // The kept partial file was complete: checked and stored without a second request.
        Assert.Equal(["bytes=0-"], server.Requests.RangesFor(FaultServer.PathOf("early"), 1));
        rig.AssertStored(release.Files[1]);
    }
}
