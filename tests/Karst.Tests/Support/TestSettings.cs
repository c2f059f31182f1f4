namespace Karst.Tests.Support;

/// <summary>Player settings for tests, with keys that are obviously test values.</summary>
public static class TestSettings
{
    public const string PackageKey = "TestPackageKey16";
    public const string DefaultKey = "DefaultKey000016";

    public static PlayerSettings Make(string publicKey = "") => new()
    {
        PackageKey = PackageKey,
        DefaultPackageKey = DefaultKey,
        DevelopmentKey = "DevelopmentKey16",
        PackagePublicKey = publicKey,
    };

    /// <summary>Installs test settings as the current ones.</summary>
    public static PlayerSettings Install(string publicKey = "") => PlayerSettings.Current = Make(publicKey);
}
