using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Karst.Bundles;
using Karst.ContentBuilder.Checks;
using Karst.ContentBuilder.Report;

namespace Karst.ContentBuilder;

/// <summary>
/// One content build, step by step: check the input; compile the hot-fix assembly; check the content
/// against it (<see cref="ContentChecks"/>); encipher it into
/// the package and sign it; pack the bundles and the manifest; write the version list and the resource
/// store; write a compressed copy of each file and patches from earlier versions
/// (<see cref="Delivery.FormWriter"/>); sign the content manifest; lay out the package content, the update server's folder and the player settings;
/// move the result into the output folder. Everything is written into a folder beside the output
/// and moved into place only at the end, so a refused or failed build leaves no output (or the old
/// one as it was). Runs on the calling thread.
/// </summary>
internal sealed class ContentBuild(BuildOptions options, BuildProgress progress, IGameCompiler compiler, CodeCache? codeCache = null)
{
    public const int StepCount = 10;

    /// <summary>Builds; none when <see cref="BuildOptions.SkipUnchanged"/> found the output up to date.</summary>
    /// <exception cref="BuildException">The input is refused, or a step fails; the message says why.</exception>
    public BuildSummary? Run()
    {
        try
        {
            return RunSteps();
        }
        catch (Exception)
        {
            progress.Fail();
            throw;
        }
    }

    private BuildSummary? RunSteps()
    {
        var clock = Stopwatch.StartNew();

        progress.Begin("checking the input");
        if (options.Version <= 0)
        {
            throw new BuildException($"The version must be a positive integer, not {options.Version}.");
        }
        var settings = LoadSettings();
        var tableKey = TableCipher.ReadSwitch(options.EncryptionRulesFile) ? TableCipher.KeyOf(settings, options.SettingsFile) : null;
        CheckOutputFolder();
        // A development build (signed with the development key) ships the assembly's symbols, so that errors name the script's file and line.
        var withSymbols = options.SigningKeyFile is null;
        var catalog = ContentCatalog.Scan(options.ContentFolder, options.Overlays, withSymbols, options.Tags);
        using var key = options.SigningKeyFile is null ? SigningKey.Development(options.KeysFolder) : SigningKey.Load(options.SigningKeyFile);
        if (key.Created)
        {
            progress.Note($"made a development signing key in {Display.PathOf(key.File)}: later builds sign with it; a release signs with --signing-key.");
        }
        foreach (var note in catalog.Notes)
        {
            progress.Note(note);
        }
        var earlier = EarlierVersion.Find(ComparedFolders(), options.Version);
        var bases = Delivery.FormWriter.Bases(EarlierVersion.Find(DeltaFolders(), options.Version), options.Deltas);
        foreach (var version in earlier)
        {
            progress.Note($"compares with version {version.Version} in {version.Shown}{(version.Report is null ? " (no build report: by bundles only)" : "")}" +
                $"{(bases.Any(b => b.DownloadFolder == version.DownloadFolder) ? ", and patches from it" : "")}.");
        }
        foreach (var tag in catalog.Tags)
        {
            progress.Note($"the tag '{tag.Name}' is left out of the start set: {string.Join(", ", tag.Files)}.");
        }
        progress.End($"{Display.Count(catalog.Files.Count, "file")} in {Display.Count(catalog.Manifest.Bundles.Count, "bundle")}, " +
            $"package key of {Display.PathOf(options.SettingsFile)}, tables {(tableKey is null ? "plain" : "enciphered")}, {(key.IsDevelopment ? "development" : "release")} signing key {Display.PathOf(key.File)}");
        var fingerprint = BuildFingerprint.Compute(options, catalog, key.File, bases);
        if (options.SkipUnchanged && BuildFingerprint.Recorded(options.OutputFolder) == fingerprint)
        {
            return null;
        }

        using var staging = StagingFolder.Create(options.OutputFolder);
        var downloads = OutputLayout.DownloadBase(staging.Path, options.Version);
        Directory.CreateDirectory(downloads);

        progress.Begin($"compiling {Display.PathOf(options.GameProject)}{(options.Defines.Count > 0 ? " with " + string.Join(", ", options.Defines) : string.Empty)}");
        var assemblyPath = codeCache?.Find(options.GameProject, options.Defines);
        var reused = assemblyPath is not null;
        if (assemblyPath is null)
        {
            assemblyPath = compiler.Compile(options.GameProject, options.Defines);
            codeCache?.Remember(options.GameProject, options.Defines, assemblyPath);
        }
        var assembly = File.ReadAllBytes(assemblyPath);
        progress.End($"{Display.PathOf(assemblyPath)} ({Display.Size(assembly.Length)}){(reused ? ", the last compile of this code (not compiled again)" : "")}");

        progress.Begin("checking the content against the game's code");
        var warnings = Check(catalog, assemblyPath);
        progress.End(warnings.Count == 0 ? "no problems" : $"{Display.Count(warnings.Count, "warning")} (kept by --allow-warnings)");

        progress.Begin("enciphering and signing the package");
        var package = CryptoHelper.AesEncrypt(assembly, settings.PackageKey)
            ?? throw new BuildException($"The package could not be enciphered with the package key of '{options.SettingsFile}'.");
        var packageHash = Convert.ToHexStringLower(SHA256.HashData(package));
        var kept = KeptSignature(earlier, package, packageHash, key);
        var signature = kept ?? key.Sign(package);
        progress.End($"{Path.GetFileName(MainScript.PackagePath)} ({Display.Size(package.Length)}), {Path.GetFileName(MainScript.SignaturePath)} ({Display.Size(signature.Length)}" +
            $"{(kept is null ? "" : ", the signature an earlier version has for this package")})");

        progress.Begin("packing bundles");
        var made = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [MainScript.PackagePath] = package,
            [MainScript.SignaturePath] = signature,
        };
        if (withSymbols)
        {
            // An empty entry when the compiler made no symbols: the player then loads the assembly without them.
            var symbols = Path.ChangeExtension(assemblyPath, ".pdb");
            made[MainScript.SymbolsPath] = File.Exists(symbols) ? File.ReadAllBytes(symbols) : [];
        }
        var tables = tableKey is null ? 0 : TableCipher.Encipher(catalog, tableKey, made);
        var total = catalog.Files.Count;
        var bundles = BundlePacker.Pack(catalog, made, downloads, done => progress.Count(done, total, "files"));
        progress.End($"{total}/{total} files into {Display.Count(bundles.Count - 1, "bundle")} and the {BundleManifest.BundleName}, {Display.Size(bundles.Sum(b => b.Bytes))}" +
            (tableKey is null ? "" : $", {Display.Count(tables, "table")} enciphered"));

        progress.Begin("writing the version list and the resource store");
        VersionStore.BuildVersionFiles(downloads, bundles.Select(b => b.Name), options.Version);
        var storeBytes = new FileInfo(Path.Combine(downloads, VersionStore.StoreFileName)).Length;
        progress.End($"{VersionStore.VersionListFileName} (version {options.Version}, {Display.Count(bundles.Count + 1, "entry", "entries")}), {VersionStore.StoreFileName} ({Display.Size(storeBytes)})");

        var baseVersions = bases.Select(b => b.Version).Distinct().Order().ToList();
        progress.Begin($"compressing{(baseVersions.Count == 0 ? "" : $" and patching from version{(baseVersions.Count > 1 ? "s" : "")} {string.Join(", ", baseVersions)}")}");
        var listed = VersionStore.ReadVersionListEntries(Path.Combine(downloads, VersionStore.VersionListFileName)).Select(e => e.name).ToList();
        var described = Delivery.FormWriter.Write(downloads, listed, bases, (done, all) => progress.Count(done, all, "files"));
        progress.End($"{ContentForms.Folder}/: {Display.Count(described.Count, "compressed copy", "compressed copies")} ({Display.Size(described.Sum(f => f.Compressed!.Length))} for {Display.Size(described.Sum(f => f.Length))}), " +
            $"{Display.Count(described.Sum(f => f.Patches.Count), "patch", "patches")} ({Display.Size(described.Sum(f => f.Patches.Sum(p => p.Length)))})");

        progress.Begin("signing the content manifest");
        var expires = DateTimeOffset.UtcNow.AddDays(options.ManifestDays);
        ManifestWriter.Write(downloads, described, ContentManifest.Describe(MainScript.PackagePath, package), options.Version, expires, key, catalog.Tags);
        progress.End($"{ContentManifest.FileName} (signed, the server's copy expires {expires.UtcDateTime:yyyy-MM-dd}" +
            $"{(catalog.Tags.Count == 0 ? "" : $"; {Display.Count(catalog.Tags.Count, "tag")} left out of the start set")})");

        progress.Begin("laying out the package content, the update server and the player settings");
        LayOut(staging.Path, downloads, key.PublicKeyBase64, bundles, fingerprint);
        var report = ReportMaker.Make(options, staging.Path, bundles, new ReportPackage(packageHash, Convert.ToBase64String(signature)), warnings, earlier, progress.Note);
        report.Write(Path.Combine(staging.Path, BuildReport.FileName));
        progress.End($"{OutputLayout.PackageFolder}/, {OutputLayout.ServerFolder}/{OutputLayout.VersionFileName}, {OutputLayout.ServerFolder}/{OutputLayout.DownloadFolder}/{options.Version}/, {OutputLayout.PlayerFolder}/{PlayerSettings.FileName}, {BuildReport.FileName}");

        progress.Begin($"moving into {staging.Target}");
        staging.Commit();
        progress.End("done");

        return new BuildSummary
        {
            Version = options.Version,
            ManifestExpires = expires,
            OutputFolder = staging.Target,
            ServerUrl = options.ServerUrl,
            Bundles = bundles,
            Files = total,
            StoreBytes = storeBytes,
            SigningKeyFile = key.File,
            DevelopmentKey = key.IsDevelopment,
            Report = report,
            Elapsed = clock.Elapsed,
        };
    }

    /// <summary>
    /// The signature an earlier version's report records for these very package bytes, when this
    /// key made it; none otherwise. A signature is made afresh each time (ECDSA takes a random
    /// number), which would change the package's bundle and make every player fetch it again.
    /// </summary>
    private static byte[]? KeptSignature(IReadOnlyList<EarlierVersion> earlier, byte[] package, string packageHash, SigningKey key)
    {
        foreach (var recorded in earlier.Select(e => e.Report?.Package).OfType<ReportPackage>().Where(p => p.Sha256 == packageHash))
        {
            var signature = new byte[recorded.Signature.Length];
            if (Convert.TryFromBase64String(recorded.Signature, signature, out var length) && PackageSigner.Verify(package, signature[..length], key.PublicKeyBase64) is null)
            {
                return signature[..length];
            }
        }
        return null;
    }

    /// <summary>The folders that may hold earlier versions to compare with: those patched from, and each <see cref="BuildOptions.CompareFolders"/>.</summary>
    private IEnumerable<string> ComparedFolders() => DeltaFolders().Concat(options.CompareFolders);

    /// <summary>The folders that may hold earlier versions to patch from: the output this build replaces, the builds beside it, and each <see cref="BuildOptions.DeltaFrom"/>.</summary>
    private IEnumerable<string> DeltaFolders()
    {
        var output = Path.GetFullPath(options.OutputFolder);
        yield return output;
        if (Path.GetDirectoryName(output) is { } parent && Directory.Exists(parent))
        {
            foreach (var beside in Directory.EnumerateDirectories(parent).Where(d => File.Exists(Path.Combine(d, StagingFolder.MarkerFileName))).Order(StringComparer.Ordinal))
            {
                yield return beside;
            }
        }
        foreach (var folder in options.DeltaFrom)
        {
            yield return folder;
        }
    }

    /// <summary>Runs the content checks; returns the problems kept as warnings, which are noted under the step.</summary>
    /// <exception cref="BuildException">A problem that no build keeps, or one that <see cref="BuildOptions.AllowWarnings"/> does not allow.</exception>
    private List<string> Check(ContentCatalog catalog, string assemblyPath)
    {
        using var game = GameCode.Load(assemblyPath);
        var (problems, notes) = ContentChecks.Run(catalog, game);
        foreach (var note in notes)
        {
            progress.Note(note);
        }
        var fatal = problems.Where(p => p.Fatal).ToList();
        var survivable = problems.Where(p => !p.Fatal).ToList();
        if (fatal.Count == 0 && (survivable.Count == 0 || options.AllowWarnings))
        {
            foreach (var problem in survivable)
            {
                progress.Note("warning: " + problem);
            }
            return [.. survivable.Select(p => p.ToString())];
        }
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"The content has {Display.Count(problems.Count, "problem")}:");
        if (fatal.Count > 0)
        {
            text.AppendLine().Append(CultureInfo.InvariantCulture, $"  {Display.Count(fatal.Count, "error")} the player cannot get past{(survivable.Count > 0 ? " (--allow-warnings does not keep these)" : "")}:");
            foreach (var problem in fatal)
            {
                text.AppendLine().Append("    ").Append(problem);
            }
        }
        if (survivable.Count > 0)
        {
            text.AppendLine().Append(CultureInfo.InvariantCulture, $"  {Display.Count(survivable.Count, "error")} the player logs and plays on with{(fatal.Count == 0 ? " (--allow-warnings keeps these as warnings, to try a build out)" : "")}:");
            foreach (var problem in survivable)
            {
                text.AppendLine().Append("    ").Append(problem);
            }
        }
        throw new BuildException(text.ToString());
    }

    private PlayerSettings LoadSettings()
    {
        try
        {
            return PlayerSettings.Load(options.SettingsFile);
        }
        catch (PlayerSettingsException e)
        {
            throw new BuildException($"The player settings cannot give the package key: {e.Message}", e);
        }
    }

    /// <summary>The output must be replaceable, and must not lie inside the content, where the next build would pack it.</summary>
    private void CheckOutputFolder()
    {
        var target = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.OutputFolder));
        var content = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.ContentFolder));
        if (target == content || target.StartsWith(content + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new BuildException($"The output folder '{target}' lies inside the content folder '{content}'; name a folder outside it.");
        }
        StagingFolder.CheckReplaceable(target);
    }

    private void LayOut(string root, string downloads, string publicKey, IReadOnlyList<PackedBundle> bundles, string fingerprint)
    {
        var package = Directory.CreateDirectory(Path.Combine(root, OutputLayout.PackageFolder)).FullName;
        foreach (var name in new[] { VersionStore.VersionListFileName, VersionStore.StoreFileName, ContentManifest.FileName })
        {
            File.Copy(Path.Combine(downloads, name), Path.Combine(package, name));
        }
        OutputLayout.WriteVersionFile(Path.Combine(root, OutputLayout.ServerFolder, OutputLayout.VersionFileName), options.Version, options.ServerUrl, options.AppVersion);
        var player = Directory.CreateDirectory(Path.Combine(root, OutputLayout.PlayerFolder)).FullName;
        var settingsFile = Path.Combine(player, PlayerSettings.FileName);
        OutputLayout.WritePlayerSettings(options.SettingsFile, settingsFile, publicKey);
        try
        {
            // The player reads this file: what it refuses must fail the build, not the player.
            PlayerSettings.Load(settingsFile);
        }
        catch (PlayerSettingsException e)
        {
            throw new BuildException($"The laid-out player settings are not usable: {e.Message}", e);
        }
        OutputLayout.WriteMarker(root, options.Version, bundles.Select(b => b.Name), fingerprint);
    }
}
