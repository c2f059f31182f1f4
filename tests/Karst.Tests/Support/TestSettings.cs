namespace Karst.Tests.Support;

/// <summary>Player settings for tests, with keys that are obviously test values.</summary>
public static class TestSettings
{
    public const string PackageKey = "TestPackageKey16";
    public const string DefaultKey = "DefaultKey000016";
    public const string LogSigningKey = "0123456789abcdef0123456789abcdef";
    public const string StoreClientId = "TestClientId000018";
    public const string StoreClientToken = "TestClientToken0000000000000000000000040";
    public const string IdentityAppCode = "a1b2c3d4e5f60718293a4b5c6d7e8f90";

    /// <summary>A loopback address where nothing listens (the discard port), for services a test does not use.</summary>
    public const string Unreachable = "http://127.0.0.1:9";

    public static PlayerSettings Make(
        string publicKey = "",
        string logServerUrl = Unreachable,
        string storeServerUrl = "https://127.0.0.1:9",
        string storeClientToken = StoreClientToken,
        string identityServiceUrl = "https://127.0.0.1:9",
        string identityAppCode = IdentityAppCode) => new()
        {
            PackageKey = PackageKey,
            DefaultPackageKey = DefaultKey,
            DevelopmentKey = "DevelopmentKey16",
            PackagePublicKey = publicKey,
            LogServerUrl = logServerUrl,
            LogSigningKey = LogSigningKey,
            StoreClientId = StoreClientId,
            StoreClientToken = storeClientToken,
            StoreServerUrl = storeServerUrl,
            IdentityServiceUrl = identityServiceUrl,
            IdentityAppCode = identityAppCode,
        };

    /// <summary>Installs test settings as the current ones.</summary>
    public static PlayerSettings Install(string publicKey = "") => PlayerSettings.Current = Make(publicKey);
}
