/*
 * Puts built versions into a publish folder and decides which one players are offered. Run parses
 * the arguments, dispatches to Publish, Promote or Rollback, and ends by listing the folder.
 * Publish and Rollback fill a folder obtained from PublishSite.NewFolder and then register it with
 * PublishSite.Add; going live is a separate step through MakeLive, which rewrites the version file
 * after its checks pass. State between commands lives on disk behind PublishSite, so a version
 * staged by one run can be promoted by another. Refusals are thrown as BuildException and turned
 * into messages and exit codes in Run.
 */
using System.Text.Json.Nodes;
using Karst.ContentBuilder.Report;

namespace Karst.ContentBuilder.Publishing;

/// <summary>
/// The publishing commands: <c>publish</c> copies a built version into a publish folder (staged, or
/// live with <c>--promote</c>), <c>promote</c> makes a staged version the live one, <c>rollback N</c>
/// republishes version N's content as a new, higher version signed afresh (players refuse a lower
/// version), and <c>versions</c> lists what the folder holds. Every refusal says what is wrong and
/// what to do. Runs on the calling thread.
/// </summary>
internal sealed class PublishCommand(TextWriter output, bool interactive)
{
    /// <summary>
    /// A name added here also needs a case in Run's switch, unless the closing listing is its whole
    /// work, as it is for versions.
    /// </summary>
    public static readonly string[] Names = ["publish", "promote", "rollback", "versions"];

    /// <summary>
    /// Run prints this text for help. The defaults in it are plain words, so a changed default,
    /// such as FormWriter.DefaultDeltas, has to be changed here too.
    /// </summary>
    public const string Usage = """
        usage: Karst.ContentBuilder publish BUILD --site DIR [--promote] [--server-url URL]
               Karst.ContentBuilder promote N --site DIR
               Karst.ContentBuilder rollback N --site DIR [--signing-key FILE | --keys DIR] [--manifest-days N] [--deltas K]
               Karst.ContentBuilder versions --site DIR

        A publish folder is what a static host or CDN serves: version.txt names the live version,
        DLC/N/ holds each published version's files (with its compressed copies and patches under
        DLC/N/zstd/), releases/ the records of the commands (serve it
        to nobody). A published version never changes, so every URL but version.txt may be cached for
        ever; version.txt is written last and atomically (see the README's nginx snippet).

          publish BUILD        copies the version a build made (its --out folder) into DLC/N/ and
                               stages it; a version already there with other bytes is refused (a
                               rebuild is a new version), and so is one below a version published
                               before
            --promote          makes it live at once
            --server-url URL   the address players reach the folder at, when it is not the one the
                               build wrote into its version file
          promote N            makes the staged version N live; a version below the live one is
                               refused (players refuse it: use rollback)
          rollback N           publishes version N's content again as the next version, signed afresh
                               with --signing-key (or the development key of --keys, by default
                               .keys/), and makes it live, so that players on a later version take it
            --manifest-days N  days until the new version's signed manifest expires (default: 30)
            --deltas K         patch the new version from the K highest versions published (default: 3)
          versions             lists the versions of the folder and which is live
          --site DIR           the publish folder (made by the first publish)

        Exit codes: 0 done, 1 refused (nothing changed), 2 bad command line.
        """;

    /// <summary>Runs a publishing command; <paramref name="args"/> starts with its name.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, bool interactive)
    {
        // Parsing has a try block of its own so that a bad command line ends with BadUsage and the
        // help hint, while a BuildException from the command itself ends with Failed.
        PublishOptions options;
        try
        {
            options = PublishOptions.Parse(args);
        }
        catch (BuildException e)
        {
            error.WriteLine(e.Message);
            error.WriteLine("Run with --help for the options.");
            return BuilderCommand.BadUsage;
        }
        if (options.Help)
        {
            output.WriteLine(Usage);
            return 0;
        }
        try
        {
            var command = new PublishCommand(output, interactive);
            // There is no case for versions: it falls through to the listing below, which follows
            // the other commands as well.
            switch (options.Command)
            {
                case "publish":
                    command.Publish(options);
                    break;
                case "promote":
                    // Only publish opens the folder with create: true, so a mistyped --site in
                    // another command does not make a new folder.
                    command.Promote(PublishSite.Open(options.Site, create: false), options.Version);
                    break;
                case "rollback":
                    command.Rollback(options);
                    break;
            }
            // The folder is opened afresh, so the table shows its state after the command. This
            // stays inside the try so that a folder that cannot be opened is reported like any
            // other refusal.
            WriteVersions(output, PublishSite.Open(options.Site, create: false));
            return 0;
        }
        catch (BuildException e)
        {
            error.WriteLine(e.Message);
            error.WriteLine("Nothing was changed.");
            return BuilderCommand.Failed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An I/O failure can come after files have been copied, so the message speaks of the
            // version file and not of the whole folder.
            error.WriteLine($"The command failed: {e.Message}");
            error.WriteLine("What players see is unchanged: version.txt is written only at the end.");
            return BuilderCommand.Failed;
        }
    }

    /// <summary>
    /// Copies the build's download base as it is, without encoding or signing anything again. Both
    /// version checks come before NewFolder, so a version refused for its number or its bytes gets
    /// no folder. Publishing the same bytes again is accepted, which lets publish with --promote
    /// make an already staged version live.
    /// </summary>
    private void Publish(PublishOptions options)
    {
        // The step total must match the Begin calls: two here, and a third inside MakeLive when
        // promoting.
        var progress = new BuildProgress(output, interactive, options.Promote ? 3 : 2);
        try
        {
            progress.Begin("reading the build");
            var build = Path.GetFullPath(options.Build!);
            var version = BuiltVersion(build);
            var downloads = OutputLayout.DownloadBase(build, version);
            // Read before the site is opened, so a build without a version file fails before a new
            // publish folder is made.
            var versionFile = VersionFileOf(build, version, options.ServerUrl);
            var site = PublishSite.Open(options.Site, create: true);
            site.RemoveLeftovers();
            var files = FilesUnder(downloads);
            progress.End($"version {version}, {Display.Count(files.Count, "file")} in {Display.PathOf(downloads)}");

            progress.Begin($"copying version {version} into {Display.PathOf(site.DownloadsOf(version))}");
            if (Directory.Exists(site.DownloadsOf(version)))
            {
                var differing = Differing(downloads, site.DownloadsOf(version));
                if (differing.Count > 0)
                {
                    // The suggested number lies above the highest version, not just above this
                    // one: with 5, 6 and 7 published, a changed build of 5 is told to become 8.
                    throw new BuildException($"Version {version} is already published in {Display.PathOf(site.DownloadsOf(version))} with other bytes ({string.Join(", ", differing)} differ): " +
                        $"a published version never changes, so that caches may keep it for ever. Build the change as version {site.Versions().Max() + 1} and publish that.");
                }
                progress.End("already published with these very bytes: nothing to copy");
            }
            else
            {
                // Relies on Versions() being in ascending order. An empty folder gives 0, so the
                // first publish of a positive version passes; with 7 as the highest, 6 is refused
                // and 8 goes on.
                if (site.Versions().LastOrDefault() is var highest && highest > version)
                {
                    throw new BuildException($"Version {version} is below version {highest}, published before: players that took {highest} refuse an older version. " +
                        $"Build it as version {highest + 1}, or bring back an earlier version's content with rollback.");
                }
                // Fill this folder completely before calling Add: afterwards the version is read
                // through DownloadsOf, by MakeLive and WriteUpdate among others.
                var filled = site.NewFolder(version);
                for (var i = 0; i < files.Count; i++)
                {
                    CopyInto(downloads, files[i], filled);
                    progress.Count(i + 1, files.Count, "files");
                }
                // The record keeps the whole text of the version file. A later promote needs no
                // access to the build folder because of this, and Rollback takes the server
                // address and application version from it.
                site.Add(version, filled, BuildReport.Read(Path.Combine(build, BuildReport.FileName)),
                    new ReleaseRecord(version, DateTimeOffset.UtcNow, Display.PathOf(build), null, versionFile));
                progress.End($"{Display.Count(files.Count, "file")}, {Display.Size(files.Sum(f => new FileInfo(f).Length))}{(options.Promote ? "" : "; staged: players are not offered it until it is promoted")}");
            }
            // Must be read before MakeLive. Afterwards the live version would be the new one, and
            // WriteUpdate would find no earlier version to compare with.
            var live = site.Live();
            if (options.Promote)
            {
                MakeLive(progress, site, version);
            }
            WriteUpdate(site, live, version, $"version {version}", options.Promote ? "on their next start" : "once it is promoted");
        }
        catch (Exception)
        {
            // Closes the open progress step as failed; the rethrow leaves the message and exit
            // code to Run.
            progress.Fail();
            throw;
        }
    }

    /// <summary>
    /// Gives MakeLive a one-step progress display and marks it failed on an exception, since
    /// MakeLive leaves that to its callers.
    /// </summary>
    private void Promote(PublishSite site, int version)
    {
        var progress = new BuildProgress(output, interactive, 1);
        try
        {
            MakeLive(progress, site, version);
        }
        catch (Exception)
        {
            progress.Fail();
            throw;
        }
    }

    /// <summary>
    /// The last step shared by Publish, Promote and Rollback. Its checks all come before the single
    /// write, so a refusal here leaves the live version as it was. The caller must have counted
    /// this step in its progress total.
    /// </summary>
    private static void MakeLive(BuildProgress progress, PublishSite site, int version)
    {
        progress.Begin($"making version {version} live");
        var release = site.Release(version)
            ?? throw new BuildException($"Version {version} is not published in {Display.PathOf(site.Root)}: publish its build first (publish BUILD --site {Display.PathOf(site.Root)}).");
        var live = site.Live();
        // With no live version, live is null and both this comparison and the next are false, so a
        // first promotion goes on. With 7 live, promoting 5 is refused.
        if (live > version)
        {
            throw new BuildException($"Version {version} is below the live version {live}: players that took {live} refuse an older version. " +
                $"To go back to version {version}'s content, use rollback {version}: it publishes that content as version {site.Versions().Max() + 1}.");
        }
        // Promoting the live version again succeeds without writing, and returns before the
        // manifest is read.
        if (live == version)
        {
            progress.End($"it is live already: {Display.PathOf(site.VersionFile)} names it");
            return;
        }
        // No key is given to promote, so the manifest is read without checking its signature; what
        // is tested is that it can be read and has not expired.
        var manifest = ContentManifest.ReadUnchecked(File.ReadAllBytes(Path.Combine(site.DownloadsOf(version), ContentManifest.FileName)), out var refusal)
            ?? throw new BuildException($"Version {version}'s {ContentManifest.FileName} is not a content manifest ({refusal}): players would refuse it. Publish a fresh build as a new version.");
        // The var pattern matches whatever the value is and just names it for the message. A
        // manifest that expires at this very moment counts as expired.
        if (manifest.Expires is var date && date <= DateTimeOffset.UtcNow)
        {
            throw new BuildException($"Version {version}'s signed manifest expired on {date.UtcDateTime:yyyy-MM-dd HH:mm} UTC: players would refuse it. " +
                $"Use rollback {version}, which publishes its content as a new version signed afresh.");
        }
        site.MakeLive(release);
        progress.End($"{Display.PathOf(site.VersionFile)} names version {version} now; players take it on their next start");
    }

    /// <summary>
    /// Goes back in content but forward in number: with versions 3 to 7 published, rolling back to
    /// 5 makes version 8 with 5's files. The version list, compressed copies, patches and manifest
    /// are made anew, because they depend on the version number, on the earlier versions at hand or
    /// on the expiry date.
    /// </summary>
    private void Rollback(PublishOptions options)
    {
        var site = PublishSite.Open(options.Site, create: false);
        var progress = new BuildProgress(output, interactive, 3);
        try
        {
            progress.Begin($"reading version {options.Version}");
            var from = options.Version;
            var release = site.Release(from)
                ?? throw new BuildException($"Version {from} is not published in {Display.PathOf(site.Root)}; the versions there are {string.Join(", ", site.Versions())}.");
            // A key file named on the command line wins over the development key.
            using var key = options.SigningKey is null ? SigningKey.Development(options.Keys!) : SigningKey.Load(options.SigningKey);
            using var publicKey = PackageSigner.ImportPublicKey(key.PublicKeyBase64)!;
            // The old manifest is checked against the public half of the key that will sign the
            // new one. Content is therefore signed again only if this same key signed it before;
            // after a change of keys, older versions are refused here.
            var manifest = site.Manifest(from, publicKey, out var refusal)
                ?? throw new BuildException($"Version {from}'s manifest cannot be vouched for by {Display.PathOf(key.File)} ({refusal}): players trust only the key their settings name. " +
                    "Name the key that signed it with --signing-key.");
            var list = VersionStore.ReadVersionListEntries(Path.Combine(site.DownloadsOf(from), VersionStore.VersionListFileName));
            site.RemoveLeftovers();
            // The list includes the store, hence one bundle fewer than entries.
            progress.End($"{Display.Count(list.Count - 1, "bundle")} and the store, signed by {Display.PathOf(key.File)}");

            // Staged versions count too: with 6 live and 7 staged, the new version is 8. The list
            // cannot be empty here, since the version to go back to was found in it.
            var version = site.Versions().Max() + 1;
            progress.Begin($"writing version {version} with version {from}'s content, compressed and patched from the versions before it");
            var filled = site.NewFolder(version);
            // Copies just the files the version list names. The old list, manifest, compressed
            // copies and patches stay behind, and the steps below write their replacements.
            var files = list.Select(e => e.name).ToList();
            for (var i = 0; i < files.Count; i++)
            {
                File.Copy(Path.Combine(site.DownloadsOf(from), files[i]), Path.Combine(filled, files[i]));
                progress.Count(i + 1, files.Count, "files");
            }
            // The entries stay the same under the new number. This has to come before
            // ManifestWriter.Write, which reads this file from the folder to record its length and
            // hash.
            VersionStore.WriteVersionList(Path.Combine(filled, VersionStore.VersionListFileName), version, list);
            // Players on the versions now published hold their files: the new version is patched from those, not from version N's bases.
            var bases = Delivery.FormWriter.Bases(EarlierVersion.Find([site.Root], version), options.Deltas);
            // Needs the copied files in place, since it reads each one from the folder. The result
            // keeps the order of the names, which the manifest takes over. The callback comes from
            // encoding threads, but under a lock, so the progress display gets one call at a time.
            var described = Delivery.FormWriter.Write(filled, files, bases, (done, all) => progress.Count(done, all, "files compressed and patched"));
            // Counted from now, so content whose own manifest has expired can be brought back.
            var expires = DateTimeOffset.UtcNow.AddDays(options.ManifestDays);
            // The package description and the tags come from the verified old manifest and still
            // hold, because the bundles are copied unchanged.
            ManifestWriter.Write(filled, described, manifest.Package, version, expires, key, manifest.Tags);
            // A version without a report is rolled back without one. Otherwise the report is
            // carried over under the new number and time, with Against emptied because its entries
            // belong to the earlier build.
            var report = ReportOf(site, from) is { } earlier ? earlier with { Version = version, BuiltAtUtc = DateTimeOffset.UtcNow, Against = [] } : null;
            site.Add(version, filled, report, new ReleaseRecord(version, DateTimeOffset.UtcNow, $"version {from}", from, VersionFileFor(release.VersionFile, version)));
            progress.End($"{Display.PathOf(site.DownloadsOf(version))}: version {from}'s bundles, a version list of version {version} and a manifest signed afresh (expires {expires.UtcDateTime:yyyy-MM-dd})");

            var live = site.Live();
            MakeLive(progress, site, version);
            WriteUpdate(site, live, version, $"version {version} (version {from}'s content)", "on their next start");
        }
        catch (Exception)
        {
            progress.Fail();
            throw;
        }
    }

    /// <summary>Says what a player on the version <paramref name="from"/> downloads to update to <paramref name="to"/>.</summary>
    private void WriteUpdate(PublishSite site, int? from, int to, string what, string when)
    {
        // This is information for the operator, so a missing basis for comparison ends it silently
        // instead of failing the command. That covers no live version, publishing the live version
        // again (7 to 7), and a live version whose folder is gone.
        if (from is not { } previous || previous >= to || !Directory.Exists(site.DownloadsOf(previous)))
        {
            return;
        }
        var downloads = site.DownloadsOf(to);
        // The search is limited to the previous version's own folder, so no other version can be
        // taken for it. Without a readable version list there is nothing to compare.
        if (EarlierVersion.Find([site.DownloadsOf(previous)], to).FirstOrDefault() is not { } earlier || earlier.List() is not { } earlierList)
        {
            return;
        }
        // The size of the version file is measured from the release record's text, not from the
        // file on disk: while the version is only staged, the served file still belongs to another
        // version.
        var plan = PlayerDownload.Of(previous, earlierList, earlier.Sha256s(earlierList),
            VersionStore.ReadVersionListEntries(Path.Combine(downloads, VersionStore.VersionListFileName)),
            ContentManifest.ReadUnchecked(File.ReadAllBytes(Path.Combine(downloads, ContentManifest.FileName)), out _),
            [new(OutputLayout.VersionFileName, System.Text.Encoding.UTF8.GetByteCount(site.Release(to)!.VersionFile)),
             new(VersionStore.VersionListFileName, new FileInfo(Path.Combine(downloads, VersionStore.VersionListFileName)).Length),
             new(ContentManifest.FileName, new FileInfo(Path.Combine(downloads, ContentManifest.FileName)).Length)]);
        // Entries of the form Check are left out of the named downloads but still count in the
        // total below. When nothing else remains, the message says that only the version files are
        // fetched.
        var bundles = plan.Whole.Where(d => d.Form != PlayerDownload.Check).ToList();
        output.WriteLine($"Players on version {previous} take {what} {when} and download {Display.Size(plan.Whole.Sum(d => d.Bytes))}" +
            (bundles.Count == 0 ? " (the version files only)." : $": {string.Join(", ", bundles.Select(d => $"{d.Name} {Display.Size(d.Bytes)}"))}") +
            (bundles.Count == 0 ? "" : $"; {Display.Size(plan.Start.Sum(d => d.Bytes))} at start with compressed copies and patches" +
                (plan.Tags.Count == 0 ? "." : $", and {Display.Size(plan.Tags.Sum(t => t.Bytes))} later by tag.")));
    }

    /// <summary>The table of the folder's versions.</summary>
    private static void WriteVersions(TextWriter output, PublishSite site)
    {
        // Reads the folder and writes nothing to it.
        var live = site.Live();
        var versions = site.Versions();
        output.WriteLine();
        output.WriteLine($"Publish folder {Display.PathOf(site.Root)}: {(live is null ? "no version is live yet" : $"version {live} is live")}.");
        foreach (var version in versions)
        {
            var release = site.Release(version);
            // Goes by number alone: with 6 live, 5 is earlier and 7 is staged, and a lower version
            // that never went live also shows as earlier. With no live version the comparison with
            // null is false, so all are staged.
            var state = version == live ? "live" : live > version ? "earlier" : "staged";
            // A version folder without a release record still gets its row, although MakeLive
            // would refuse to promote it.
            var what = release is null ? "no release record" : $"published {release.PublishedAtUtc.UtcDateTime:yyyy-MM-dd HH:mm} UTC from {release.From}";
            output.WriteLine($"  {version,4}  {state,-7}  {what}");
        }
    }

    /// <summary>The version a build's output holds, read from its marker, with its download base there.</summary>
    private static int BuiltVersion(string build)
    {
        var marker = Path.Combine(build, StagingFolder.MarkerFileName);
        int? version = null;
        try
        {
            // A missing marker or member gives null. Broken JSON or a value that is no integer
            // throws and is caught, so these cases end in the same refusal below.
            version = File.Exists(marker) ? JsonNode.Parse(File.ReadAllText(marker))?["version"]?.GetValue<int>() : null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            // Said below.
        }
        // The marker alone is not enough: the download base it points to must exist too, so
        // callers can list its files without checking again.
        if (version is not { } number || !Directory.Exists(OutputLayout.DownloadBase(build, number)))
        {
            throw new BuildException($"'{Display.PathOf(build)}' is not a content build's output (it has no {StagingFolder.MarkerFileName} naming a version with its server/DLC/ folder): " +
                "name the --out folder of a build.");
        }
        return number;
    }

    /// <summary>The build's version file, pointed at <paramref name="serverUrl"/> when given.</summary>
    private static string VersionFileOf(string build, int version, string? serverUrl)
    {
        // Without a server address the build's text is passed on unchanged; with one it is
        // generated anew by VersionFileFor.
        var text = File.ReadAllText(Path.Combine(build, OutputLayout.ServerFolder, OutputLayout.VersionFileName));
        return serverUrl is null ? text : VersionFileFor(text, version, serverUrl);
    }

    /// <summary>A version file like <paramref name="text"/> (same address and application version) naming <paramref name="version"/>.</summary>
    private static string VersionFileFor(string text, int version, string? serverUrl = null)
    {
        // The first entry can stand for all, because OutputLayout.VersionFileText writes the same
        // address and application version for each platform.
        var entry = JsonNode.Parse(text)?["platformVersions"]?[0]
            ?? throw new BuildException("A published version file has no platform entry; publish the version again from its build.");
        // Undoes what VersionFileText appends. For an address S the entry holds "S/DLC/"; trimming
        // gives "S/DLC", and cutting the length of "DLC" plus one for the slash leaves S. Without
        // the cut the folder name would appear twice in the new text.
        var url = serverUrl ?? entry["ResURL"]!.GetValue<string>().TrimEnd('/')[..^(OutputLayout.DownloadFolder.Length + 1)];
        // The file is generated anew, not edited: the address and application version are carried
        // over, and other fields get what VersionFileText writes.
        return OutputLayout.VersionFileText(version, url, entry["AppVersion"]!.GetValue<string>());
    }

    /// <summary>The paths of the files that differ between two folders (missing on one side, or other bytes), subfolders included.</summary>
    private static List<string> Differing(string a, string b)
    {
        // Joins the relative names of both sides, so an extra file on either one shows up: "ver"
        // and "x" against "ver" and "y" reports x and y even when "ver" is equal.
        var names = FilesUnder(a).Select(f => Path.GetRelativePath(a, f)).Concat(FilesUnder(b).Select(f => Path.GetRelativePath(b, f))).Distinct().Order(StringComparer.Ordinal);
        // The existence tests come first so that a file missing on one side is reported as
        // differing and never read.
        return [.. names.Where(n => !File.Exists(Path.Combine(a, n)) || !File.Exists(Path.Combine(b, n)) ||
            !File.ReadAllBytes(Path.Combine(a, n)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b, n))))];
    }

    /// <summary>Every file of a download base, its compressed copies and patches included, in path order.</summary>
    private static List<string> FilesUnder(string folder) =>
        [.. Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)];

    /// <summary>Copies <paramref name="file"/>, which lies under <paramref name="from"/>, to the same place under <paramref name="into"/>.</summary>
    private static void CopyInto(string from, string file, string into)
    {
        var target = Path.Combine(into, Path.GetRelativePath(from, file));
        // Files in subfolders, such as the compressed copies, need their folder made first; for a
        // folder that exists the call does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Does not overwrite: a target that already exists throws an IOException.
        File.Copy(file, target);
    }

    /// <summary>
    /// Null means that the version has no report, which Rollback accepts.
    /// </summary>
    private static BuildReport? ReportOf(PublishSite site, int version) => BuildReport.Read(site.ReportOf(version));
}
