using System.Text.Json.Nodes;
using Karst.Tests.Support;

namespace Karst.Tests;

public sealed class PlayerSettingsTests : IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), $"playersettings-{Guid.NewGuid():N}.json");

    public void Dispose() => File.Delete(file);

    private static JsonObject Valid() => new()
    {
        ["packageKey"] = TestSettings.PackageKey,
        ["defaultPackageKey"] = TestSettings.DefaultKey,
        ["developmentKey"] = "DevelopmentKey16",
        ["packagePublicKey"] = "",
        ["logServerUrl"] = "http://127.0.0.1:8081/",
        ["logSigningKey"] = TestSettings.LogSigningKey,
        ["storeClientId"] = TestSettings.StoreClientId,
        ["storeClientToken"] = TestSettings.StoreClientToken,
        ["storeServerUrl"] = "https://127.0.0.1:8444",
        ["identityServiceUrl"] = "https://id.test/api/",
        ["identityAppCode"] = TestSettings.IdentityAppCode,
        ["updateServerUrl"] = "http://127.0.0.1:8080/",
    };

    private PlayerSettings Load(JsonObject settings)
    {
        File.WriteAllText(file, settings.ToJsonString());
        return PlayerSettings.Load(file);
    }

    [Fact]
    public void The_online_settings_are_read_with_addresses_ready_for_paths()
    {
        var settings = Load(Valid());

        Assert.Equal(("http://127.0.0.1:8081", TestSettings.LogSigningKey), (settings.LogServerUrl, settings.LogSigningKey));
        Assert.Equal((TestSettings.StoreClientId, TestSettings.StoreClientToken, "https://127.0.0.1:8444"),
            (settings.StoreClientId, settings.StoreClientToken, settings.StoreServerUrl));
        Assert.Equal(("https://id.test/api", TestSettings.IdentityAppCode), (settings.IdentityServiceUrl, settings.IdentityAppCode));
        Assert.Equal("http://127.0.0.1:8080", settings.UpdateServerUrl);
    }

    [Theory]
    [InlineData("logServerUrl", "ftp://127.0.0.1:8081")]
    [InlineData("logServerUrl", "http://127.0.0.1:8081/data")]
    [InlineData("logServerUrl", "http://127.0.0.1:8081/?x=1")]
    [InlineData("logSigningKey", "0123456789ABCDEF0123456789abcdef")]
    [InlineData("logSigningKey", "0123456789abcdef")]
    [InlineData("storeClientId", "TestClientId00001")]
    [InlineData("storeClientId", "TestClientId-00018")]
    [InlineData("storeClientToken", "TestClientToken000000000000000000000040!")]
    [InlineData("storeServerUrl", "http://127.0.0.1:8444")]
    [InlineData("identityServiceUrl", "http://id.test")]
    [InlineData("identityServiceUrl", "id.test")]
    [InlineData("identityAppCode", "a1b2c3d4e5f60718293a4b5c6d7e8f9")]
    [InlineData("identityAppCode", null)]
    [InlineData("updateServerUrl", "127.0.0.1:8080")]
    [InlineData("updateServerUrl", "http://127.0.0.1:8080/DLC/")]
    [InlineData("updateServerUrl", "http://127.0.0.1:99999")]
    [InlineData("updateServerUrl", null)]
    public void A_malformed_or_missing_online_setting_is_refused_naming_the_field_but_not_its_value(string field, string? value)
    {
        var settings = Valid();
        if (value is null)
        {
            settings.Remove(field);
        }
        else
        {
            settings[field] = value;
        }

        var refused = Assert.Throws<PlayerSettingsException>(() => Load(settings));

        Assert.Equal(field, refused.Field);
        Assert.Contains($"\"{field}\"", refused.Message);
        if (value is not null)
        {
            Assert.DoesNotContain(value, refused.Message);
        }
    }
}
