namespace Karst.ContentBuilder;

/// <summary>What one build reads and where it writes; <see cref="BuilderCommand"/> fills it from the command line.</summary>
internal sealed record BuildOptions
{
    /// <summary>Where the development server's update service listens by default (tools/DevServer).</summary>
    public const string DefaultServerUrl = "http://127.0.0.1:8080";
    public const string DefaultAppVersion = "1.0.0";

    /// <summary>Days a server's copy of the signed manifest stays valid when the command line does not say.</summary>
    public const int DefaultManifestDays = 30;

    /// <summary>The resource version number, a positive integer.</summary>
    public required int Version { get; init; }

    /// <summary>The folder the build lays out; replaced whole, and only after a complete build.</summary>
    public required string OutputFolder { get; init; }

    /// <summary>The player settings template: its package key enciphers the package.</summary>
    public required string SettingsFile { get; init; }

    /// <summary>The encryption rules the player ships ("EncryptionRules"): whether the text tables are enciphered.</summary>
    public required string EncryptionRulesFile { get; init; }

    /// <summary>A PKCS#8 PEM private key for a release; none signs with the development key of <see cref="KeysFolder"/>.</summary>
    public string? SigningKeyFile { get; init; }

    /// <summary>Where the development key pair is kept (made on the first build that needs it).</summary>
    public required string KeysFolder { get; init; }

    /// <summary>The hot-fix assembly's project file.</summary>
    public required string GameProject { get; init; }

    /// <summary>The "Assets/HotUpdateResources" folder whose first-level folders become bundles.</summary>
    public required string ContentFolder { get; init; }

    /// <summary>The update server's address, without the "/DLC/" part.</summary>
    public string ServerUrl { get; init; } = DefaultServerUrl;

    /// <summary>Folders laid out as <see cref="ContentFolder"/> whose files replace or add to the content (a version's changes), in order: a later one wins.</summary>
    public IReadOnlyList<string> Overlays { get; init; } = [];

    /// <summary>Folders holding earlier versions to compare this one with, besides the output and the builds beside it: builds' outputs, update server or publish folders.</summary>
    public IReadOnlyList<string> CompareFolders { get; init; } = [];

    /// <summary>Folders holding earlier versions to make patches from (and compare with), besides the output and the builds beside it: builds' outputs, update server or publish folders.</summary>
    public IReadOnlyList<string> DeltaFrom { get; init; } = [];

    /// <summary>How many earlier versions (the highest found) each bundle gets a patch from; 0 makes none.</summary>
    public int Deltas { get; init; } = Delivery.FormWriter.DefaultDeltas;

    /// <summary>Content tags given on the command line, besides the content's tag files.</summary>
    public IReadOnlyList<TagOption> Tags { get; init; } = [];

    /// <summary>Compile symbols for the game's code (a version's code changes).</summary>
    public IReadOnlyList<string> Defines { get; init; } = [];

    /// <summary>Build past the content problems the player survives, keeping them as warnings; problems it cannot get past still fail the build.</summary>
    public bool AllowWarnings { get; init; }

    /// <summary>Keep an output whose recorded fingerprint matches this build's instead of building it again.</summary>
    public bool SkipUnchanged { get; init; }

    /// <summary>Days after the build when the update server's signed manifest expires (players then refuse it until a fresh one is published).</summary>
    public int ManifestDays { get; init; } = DefaultManifestDays;

    /// <summary>The application version written into the server's version file.</summary>
    public string AppVersion { get; init; } = DefaultAppVersion;
}
