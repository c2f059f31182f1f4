using System.Globalization;
using System.Security.Cryptography;

namespace Karst;

/// <summary>Where a manifest comes from: the update server, whose manifests expire, or the installed package, whose own never does.</summary>
public enum ManifestOrigin
{
    Server = 0,
    Package = 1,
}

/// <summary>
/// Decides what content the player may use. With the player settings' public key it accepts a
/// signed <see cref="ContentManifest"/> only when the signature is good, a server's manifest has not
/// expired, and its version is not below the highest accepted before; the last accepted manifest is
/// kept in the save folder (written atomically), which is how the highest version survives restarts.
/// The accepted manifest then vouches for the version list, every stored download (the download
/// queue asks <see cref="Expect"/>) and the hot-fix package (<see cref="CheckPackage"/>). Without a
/// public key (development) every check is skipped, and the log says so once. Main thread.
/// </summary>
public sealed class ContentTrust
{
    /// <summary>Where the accepted manifest is written before it replaces the kept one.</summary>
    public const string StagingFileName = ContentManifest.FileName + ".new";

    /// <summary>Logged once per process when the checks are off.</summary>
    public const string DevelopmentMessage =
        "Content checks are off: the player settings have no packagePublicKey (a development player), so signed manifests, rollback, expiry and SHA-256 checks are skipped.";

    private static ContentTrust? current;

    private readonly ECDsa? key;
    private readonly TimeProvider time;
    private ContentManifest? manifest;
    private bool keptRead;
    private bool toldDevelopment;

    /// <param name="publicKeyBase64">The P-256 public key as Base64 SubjectPublicKeyInfo; empty turns the checks off.</param>
    /// <param name="saveFolder">The save folder, where the accepted manifest is kept.</param>
    /// <param name="time">The clock that decides expiry; the system's by default.</param>
    /// <exception cref="ArgumentException">The key is not a P-256 public key.</exception>
    public ContentTrust(string publicKeyBase64, string saveFolder, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(publicKeyBase64);
        ArgumentException.ThrowIfNullOrEmpty(saveFolder);
        SaveFolder = saveFolder;
        this.time = time ?? TimeProvider.System;
        if (publicKeyBase64.Length > 0)
        {
            key = PackageSigner.ImportPublicKey(publicKeyBase64) ?? throw new ArgumentException("The content public key is not a P-256 public key (Base64 SubjectPublicKeyInfo).", nameof(publicKeyBase64));
        }
    }

    /// <summary>
    /// The trust of this run: made on first use from the player settings' public key and the save
    /// folder (<see cref="Updater.SaveFolder"/>); tests and tools may set another.
    /// </summary>
    public static ContentTrust Current
    {
        get => current ??= new ContentTrust(PlayerSettings.Current.PackagePublicKey, Updater.SaveFolder);
        set => current = value;
    }

    /// <summary>True when a public key is set, so content is checked.</summary>
    public bool Enabled => key is not null;

    public string SaveFolder { get; }

    /// <summary>The path of the kept manifest.</summary>
    public string KeptPath => Path.Combine(SaveFolder, ContentManifest.FileName);

    /// <summary>The manifest in force: the one accepted in this run, else the one kept from an earlier run, else none.</summary>
    public ContentManifest? Manifest
    {
        get
        {
            if (!keptRead)
            {
                keptRead = true;
                manifest ??= ReadKept();
            }
            return manifest;
        }
    }

    /// <summary>The version of <see cref="Manifest"/>: the highest accepted so far, or -1.</summary>
    public int HighestAccepted => Manifest?.Version ?? -1;

    /// <summary>
    /// Verifies manifest file bytes (see <see cref="Check"/>); an accepted manifest becomes
    /// <see cref="Manifest"/> and is kept in the save folder, a refused one changes nothing.
    /// </summary>
    public ManifestCheck Verify(ReadOnlySpan<byte> file, string source, ManifestOrigin origin, string? versionListPath = null)
    {
        var check = Check(file, source, origin, versionListPath);
        return check is { Accepted: true, Manifest: not null } ? Keep(check, file) : check;
    }

    /// <summary>
    /// The signed manifest in <paramref name="file"/> when its envelope and payload are well formed
    /// and its signature is good with this player's key, whatever its version and expiry; none
    /// otherwise, or when the checks are off. Changes nothing: the update flow reads a server's
    /// version from it before it decides whether the server is older than the package.
    /// </summary>
    public ContentManifest? Signed(ReadOnlySpan<byte> file)
    {
        if (!Enabled)
        {
            return null;
        }
        try
        {
            return Open(file);
        }
        catch (ManifestException)
        {
            return null;
        }
    }

    /// <summary>
    /// Checks manifest file bytes without keeping them: the envelope and payload are well formed, the
    /// signature is good with this player's key, a server's manifest has not expired, the version is
    /// not below <see cref="HighestAccepted"/> (a rollback), and the version list at
    /// <paramref name="versionListPath"/>, when given, is the one it vouches for. An accepted check
    /// holds the manifest; <see cref="Keep"/> then makes it the one in force.
    /// </summary>
    public ManifestCheck Check(ReadOnlySpan<byte> file, string source, ManifestOrigin origin, string? versionListPath = null)
    {
        if (!Enabled)
        {
            TellDevelopment();
            return ManifestCheck.Skipped;
        }
        ContentManifest candidate;
        try
        {
            candidate = Open(file);
        }
        catch (ManifestException e)
        {
            return Refuse(source, e.Message);
        }
        if (origin == ManifestOrigin.Server && time.GetUtcNow() > candidate.Expires)
        {
            return Refuse(source, $"it expired at {Display(candidate.Expires)} (version {candidate.Version}); the server must publish a fresh one");
        }
        if (candidate.Version < HighestAccepted)
        {
            return Refuse(source, $"its version {candidate.Version} is older than version {HighestAccepted}, accepted before (a rollback)");
        }
        if (versionListPath is not null && ListRefusal(candidate, versionListPath) is { } listRefusal)
        {
            return Refuse(source, listRefusal);
        }
        return new ManifestCheck(true, null, candidate) { Source = source };
    }

    /// <summary>
    /// Makes the manifest of an accepted <see cref="Check"/> of <paramref name="file"/> the one in
    /// force and keeps it in the save folder (written atomically). The check returned notes a failure
    /// to keep it, which costs only the memory of it across restarts.
    /// </summary>
    public ManifestCheck Keep(ManifestCheck accepted, ReadOnlySpan<byte> file)
    {
        ArgumentNullException.ThrowIfNull(accepted);
        if (accepted is not { Accepted: true, Manifest: { } candidate })
        {
            throw new ArgumentException("Only an accepted check of a signed manifest can be kept.", nameof(accepted));
        }
        var keepFailure = KeepFile(file);
        manifest = candidate;
        keptRead = true;
        Log.Print($"Content manifest version {candidate.Version} accepted from {accepted.Source}.");
        return accepted with { Reason = keepFailure };
    }

    /// <summary>Why the version list at <paramref name="path"/> is not the one <see cref="Manifest"/> vouches for, or none (also none when the checks are off).</summary>
    public string? CheckVersionList(string path)
    {
        if (!Enabled)
        {
            TellDevelopment();
            return null;
        }
        return Manifest is { } vouching ? ListRefusal(vouching, path) : NoManifest;
    }

    /// <summary>
    /// Why the hot-fix package <paramref name="package"/> may not be loaded, or none: its length and
    /// SHA-256 must be those of <see cref="Manifest"/>. For the start-up code, before it loads the
    /// package; none when the checks are off.
    /// </summary>
    public string? CheckPackage(byte[] package)
    {
        ArgumentNullException.ThrowIfNull(package);
        if (!Enabled)
        {
            TellDevelopment();
            return null;
        }
        if (Manifest is not { } vouching)
        {
            return NoManifest;
        }
        return Mismatch(vouching.Package, package.Length, ContentManifest.Sha256Hex(package), $"the package {vouching.Package.Name}", vouching.Version);
    }

    /// <summary>
    /// What a download named <paramref name="name"/> must be: none with no refusal when the checks
    /// are off; otherwise the file of <see cref="Manifest"/>, or a refusal when there is no manifest
    /// or it does not list the name. The download queue asks before it checks a finished file.
    /// </summary>
    public string? Expect(string name, out ManifestFile? expected)
    {
        expected = null;
        if (!Enabled)
        {
            TellDevelopment();
            return null;
        }
        if (Manifest is not { } vouching)
        {
            return NoManifest;
        }
        expected = vouching.File(name);
        return expected is null ? $"'{name}' is not in the signed manifest (version {vouching.Version})" : null;
    }

    /// <summary>Why a file of <paramref name="length"/> bytes and this SHA-256 is not <paramref name="expected"/>, or none.</summary>
    public static string? Mismatch(ManifestFile expected, long length, string sha256, string what, int version)
    {
        ArgumentNullException.ThrowIfNull(expected);
        if (length != expected.Length)
        {
            return $"{what} holds {length} bytes, but the signed manifest (version {version}) says {expected.Length}";
        }
        return string.Equals(sha256, expected.Sha256, StringComparison.OrdinalIgnoreCase) ? null
            : $"the SHA-256 of {what} is {sha256}, but the signed manifest (version {version}) says {expected.Sha256}";
    }

    private string NoManifest => "no signed content manifest has been accepted, so nothing can be checked against one";

    private ContentManifest Open(ReadOnlySpan<byte> file) => ContentManifest.OpenSigned(file, key!);

    private static string? ListRefusal(ContentManifest vouching, string path)
    {
        byte[] list;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return $"the version list '{path}' is missing";
            }
            if (info.Length != vouching.VersionList.Length)
            {
                return $"the version list '{path}' holds {info.Length} bytes, but the signed manifest (version {vouching.Version}) says {vouching.VersionList.Length}";
            }
            list = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the version list '{path}' cannot be read: {e.Message}";
        }
        return Mismatch(vouching.VersionList, list.Length, ContentManifest.Sha256Hex(list), $"the version list '{path}'", vouching.Version);
    }

    /// <summary>The kept manifest, or none when there is none or it no longer verifies (logged).</summary>
    private ContentManifest? ReadKept()
    {
        if (!Enabled || !File.Exists(KeptPath))
        {
            return null;
        }
        try
        {
            var info = new FileInfo(KeptPath);
            if (info.Length > ContentManifest.MaxFileBytes)
            {
                throw new ManifestException($"it is {info.Length} bytes long, more than a manifest can be");
            }
            return Open(File.ReadAllBytes(KeptPath));
        }
        catch (Exception e) when (e is ManifestException or IOException or UnauthorizedAccessException)
        {
            Log.PrintWarning($"The kept content manifest '{KeptPath}' is not used: {e.Message}. Any signed version is accepted until one is kept again.");
            return null;
        }
    }

    /// <summary>Writes the accepted manifest over the kept one, atomically; the reason when it could not be written.</summary>
    private string? KeepFile(ReadOnlySpan<byte> file)
    {
        var staging = Path.Combine(SaveFolder, StagingFileName);
        try
        {
            Directory.CreateDirectory(SaveFolder);
            using (var output = new FileStream(staging, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                output.Write(file);
                // On the disk before it takes the kept one's place, so that a power cut leaves one of the two whole.
                output.Flush(flushToDisk: true);
            }
            File.Move(staging, KeptPath, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The manifest stays accepted for this run; only the memory of it across restarts is lost.
            var problem = $"the accepted manifest could not be kept in '{KeptPath}': {e.Message}";
            Log.PrintWarning(problem);
            return problem;
        }
    }

    private static ManifestCheck Refuse(string source, string reason)
    {
        var check = new ManifestCheck(false, $"The content manifest from {source} is refused: {reason}.", null);
        Log.PrintError(check.Reason);
        return check;
    }

    private void TellDevelopment()
    {
        if (!toldDevelopment)
        {
            toldDevelopment = true;
            Log.PrintWarning(DevelopmentMessage);
        }
    }

    private static string Display(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);
}

/// <summary>The outcome of a manifest check: whether the content is accepted, why not (or a note), and the accepted manifest.</summary>
/// <param name="Accepted">True when the manifest was accepted, or the checks are off.</param>
/// <param name="Reason">Why it was refused, a text for the player's dialog and the log; on acceptance a note such as a failure to keep it, or none.</param>
/// <param name="Manifest">The accepted manifest; none when refused or when the checks are off.</param>
public sealed record ManifestCheck(bool Accepted, string? Reason, ContentManifest? Manifest)
{
    /// <summary>Where the manifest came from, as the log names it.</summary>
    public string Source { get; init; } = string.Empty;

    /// <summary>The checks are off: accepted without a manifest.</summary>
    public static ManifestCheck Skipped { get; } = new(true, null, null);
}
