/*
 * Writes player settings to a temporary JSON file and checks what PlayerSettings.Load returns or
 * which field its PlayerSettingsException names. Most tests take a fresh object from Valid, change
 * a field or two and pass it to the local Load, which writes the file and reads it back. Tests of
 * broken text edit the serialized JSON instead and call PlayerSettings.Load themselves. Every
 * write within a test replaces the same file, so what is loaded is what was written last.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Karst.Tests.Support;
using Xunit.Abstractions;

namespace Karst.Tests;

public sealed class PlayerSettingsTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each case its own file and
    /// Dispose removes it; File.Delete does not mind a file that was never written.
    /// </summary>
    private readonly string file = Path.Combine(Path.GetTempPath(), $"playersettings-{Guid.NewGuid():N}.json");

    public void Dispose() => File.Delete(file);

    /// <summary>
    /// Builds a new object on each call, so a test may change its copy freely. Some addresses end
    /// in a slash and one does not, so both forms get read. Optional fields such as
    /// realtimeServerUrl, trustedCertificates and the download limits are left out, which lets
    /// tests see their defaults.
    /// </summary>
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

    /// <summary>
    /// The object is only serialized here, so a test can change it after a refusal and load it
    /// again.
    /// </summary>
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
        Assert.Equal(PlayerSettings.DefaultRealtimeServerUrl, settings.RealtimeServerUrl);
        var realtime = Valid();
        realtime["realtimeServerUrl"] = "https://scores.test:8445/";
        Assert.Equal("https://scores.test:8445", Load(realtime).RealtimeServerUrl);
    }

    [Fact]
    public void Pinned_certificates_are_optional_and_read_in_upper_case_without_colons()
    {
        Assert.Empty(Load(Valid()).TrustedCertificates);
        var settings = Valid();
        // Makes "ab:ab:...:ab", 32 pairs, which must be read as 64 capital hex digits; the second
        // pin has no colons and must come back unchanged.
        var pin = string.Join(':', Enumerable.Repeat("ab", 32));
        settings["trustedCertificates"] = new JsonArray(pin, new string('0', 64));

        Assert.Equal([string.Concat(Enumerable.Repeat("AB", 32)), new string('0', 64)], Load(settings).TrustedCertificates);
    }

    /// <summary>
    /// The values are JSON: a text where an array is needed, a pin of three digits, and a number
    /// where a text is needed.
    /// </summary>
    [Theory]
    [InlineData("\"AB\"")]
    [InlineData("[\"ABC\"]")]
    [InlineData("[12]")]
    public void A_malformed_certificate_pin_is_refused_naming_the_field(string value)
    {
        var settings = Valid();
        settings["trustedCertificates"] = JsonNode.Parse(value);

        Assert.Equal("trustedCertificates", Assert.Throws<PlayerSettingsException>(() => Load(settings)).Field);
    }

    /// <summary>
    /// Log and update addresses may use http but carry no path or query, while the store address
    /// must use https. The identity address may have a path, as in Valid, but is refused over http
    /// or without a scheme. Port 99999 is above the highest port, 65535. The keys, ids and codes
    /// fail by their length or by a character that is not allowed. A null value stands for a field
    /// that is missing.
    /// </summary>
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
    [InlineData("realtimeServerUrl", "wss://127.0.0.1:8445")]
    [InlineData("realtimeServerUrl", "https://127.0.0.1:8445/arena")]
    [InlineData("realtimeServerUrl", "127.0.0.1:8445")]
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
        // Some of these fields hold keys and tokens, so the message must name the field without
        // repeating what was in it. A missing field has no value to look for.
        if (value is not null)
        {
            Assert.DoesNotContain(value, refused.Message);
        }
    }

    /// <summary>
    /// Makes a new random key on each call and returns only its public half, as Base64 of the
    /// SubjectPublicKeyInfo structure, which names the curve beside the point.
    /// </summary>
    private static string KeyOn(ECCurve curve)
    {
        using var key = ECDsa.Create(curve);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>A P-256 key whose curve identifier (1.2.840.10045.3.1.7) has its last digit changed.</summary>
    private static string GarbledCurve()
    {
        var info = Convert.FromBase64String(KeyOn(ECCurve.NamedCurves.nistP256));
        byte[] oid = [0x2A, 0x86, 0x48, 0xCE, 0x3D, 0x03, 0x01, 0x07];
        // Finds the encoded curve identifier, whose last byte 07 then becomes 0x29, so the number
        // ends in 41 instead of 7. All lengths and the point stay as they were, so only the
        // curve's name is wrong.
        var at = info.AsSpan().IndexOf(oid);
        info[at + oid.Length - 1] = 0x29;
        return Convert.ToBase64String(info);
    }

    /// <summary>
    /// Each row is a description and a key. The first two curves have 256 bits like P-256, so
    /// checking the key size alone would let them through. The cut key is 40 Base64 characters,
    /// which still decode, to 30 bytes of an incomplete structure. The key with an extra byte is
    /// refused only if the reader checks that the structure ends where the data does.
    /// </summary>
    public static TheoryData<string, string> BadPublicKeys => new()
    {
        { "secp256k1", KeyOn(ECCurve.CreateFromFriendlyName("secp256k1")) },
        { "brainpoolP256r1", KeyOn(ECCurve.NamedCurves.brainpoolP256r1) },
        { "P-384", KeyOn(ECCurve.NamedCurves.nistP384) },
        { "a garbled curve id", GarbledCurve() },
        { "a cut key", KeyOn(ECCurve.NamedCurves.nistP256)[..40] },
        { "a key with bytes after it", Convert.ToBase64String([.. Convert.FromBase64String(KeyOn(ECCurve.NamedCurves.nistP256)), 0]) },
        { "not Base64", "not a key!" },
        { "an RSA key", Convert.ToBase64String(RSA.Create(2048).ExportSubjectPublicKeyInfo()) },
    };

    [Theory]
    [MemberData(nameof(BadPublicKeys))]
    public void A_public_key_that_is_not_a_p256_key_is_refused_naming_the_field(string what, string key)
    {
        var settings = Valid();
        settings["packagePublicKey"] = key;

        var refused = Assert.Throws<PlayerSettingsException>(() => Load(settings));

        // Assert.True is used for its message, which tells the failing row by its description.
        Assert.True(refused.Field == "packagePublicKey", what);
        Assert.Contains("the curve P-256", refused.Message);
        // The same settings load once the key is a real P-256 key, so the refusal was due to the
        // key alone; its text must come back as written.
        settings["packagePublicKey"] = KeyOn(ECCurve.NamedCurves.nistP256);
        Assert.Equal(settings["packagePublicKey"]!.GetValue<string>(), Load(settings).PackagePublicKey);
    }

    [Fact]
    public void A_lone_surrogate_is_refused_naming_the_field()
    {
        File.WriteAllText(file, Valid().ToJsonString().Replace("\"developmentKey\":\"DevelopmentKey16\"", "\"developmentKey\":\"Development\\ud800Key\"", StringComparison.Ordinal));

        var refused = Assert.Throws<PlayerSettingsException>(() => PlayerSettings.Load(file));

        Assert.Equal("developmentKey", refused.Field);
        Assert.Contains("must be valid Unicode text", refused.Message);
    }

    /// <summary>A content key whose table is "k0".."k9" over and over, start 0, stride 1: it makes "k1k2...k9k0k1...k6".</summary>
    private static void AddContentKey(JsonObject settings)
    {
        settings[ContentKey.TableField] = new JsonArray([.. Enumerable.Range(0, ContentKey.TableLength).Select(i => JsonValue.Create($"k{i % 10}"))]);
        settings[ContentKey.StartField] = 0;
        settings[ContentKey.StrideField] = 1;
    }

    /// <summary>
    /// Each row holds the field to be named, the JSON text to look for, and the bytes to put in its
    /// place. Two rows use an escaped lone surrogate. The others use raw bytes that are not UTF-8:
    /// C3 must be followed by a continuation byte and 28 is none, FF never occurs, and ED A0 80
    /// would encode a surrogate.
    /// </summary>
    public static TheoryData<string, string, byte[]> BrokenTexts => new()
    {
        { "developmentKey", "\"DevelopmentKey16\"", "\"Development\\udfffKey\""u8.ToArray() },
        { "packageKey", "\"" + TestSettings.PackageKey + "\"", [(byte)'"', 0xC3, 0x28, .. "Key14CharsAbcd\""u8] },
        { ContentKey.TableField, "\"k7\"", "\"k\\ud800\""u8.ToArray() },
        { ContentKey.TableField, "\"k7\"", [(byte)'"', (byte)'k', 0xFF, (byte)'"'] },
        { ContentKey.TableField, "\"k9\"", [(byte)'"', 0xED, 0xA0, 0x80, (byte)'"'] },
    };

    [Theory]
    [MemberData(nameof(BrokenTexts))]
    public void A_text_that_is_not_valid_Unicode_is_refused_naming_the_field(string field, string replaced, byte[] broken)
    {
        var settings = Valid();
        AddContentKey(settings);
        var json = Encoding.UTF8.GetBytes(settings.ToJsonString());
        // The swap is done on bytes, because a string could not carry invalid UTF-8 to the file.
        // Only the first match is replaced, so of the repeated "k7" entries just the one at index
        // 7 is broken.
        var at = json.AsSpan().IndexOf(Encoding.UTF8.GetBytes(replaced));
        File.WriteAllBytes(file, [.. json[..at], .. broken, .. json[(at + Encoding.UTF8.GetByteCount(replaced))..]]);

        var refused = Assert.Throws<PlayerSettingsException>(() => PlayerSettings.Load(file));

        Assert.Equal(field, refused.Field);
    }

    [Fact]
    public void A_certificate_pin_with_a_lone_surrogate_is_refused_naming_the_field()
    {
        var settings = Valid();
        // "PIN" only marks the place where the escaped lone surrogate goes once the JSON is
        // written.
        settings["trustedCertificates"] = new JsonArray("PIN");
        File.WriteAllText(file, settings.ToJsonString().Replace("\"PIN\"", "\"\\ud800\"", StringComparison.Ordinal));

        Assert.Equal("trustedCertificates", Assert.Throws<PlayerSettingsException>(() => PlayerSettings.Load(file)).Field);
    }

    [Theory]
    [InlineData(null, null, 10.0, 30.0)]
    [InlineData(2.5, 4.0, 2.5, 4.0)]
    public void The_download_time_outs_are_read_in_seconds_and_default_to_10_and_30(double? connect, double? stall, double expectedConnect, double expectedStall)
    {
        var settings = Valid();
        // Both time-outs are set or left out together, so connect alone decides; leaving them out
        // shows the defaults.
        if (connect is not null)
        {
            settings["downloadConnectTimeout"] = connect;
            settings["downloadStallTimeout"] = stall;
        }

        var loaded = Load(settings);

        Assert.Equal((expectedConnect, expectedStall), (loaded.DownloadConnectTimeout, loaded.DownloadStallTimeout));
    }

    /// <summary>
    /// The range is 1 to 3600 with both ends as limits: 3601 is just above, while 0.5 and the tiny
    /// 5e-324 are positive but still too small. The value is parsed as JSON, so "30" in quotes
    /// arrives as a text and is refused despite its digits.
    /// </summary>
    [Theory]
    [InlineData("downloadConnectTimeout", "0")]
    [InlineData("downloadConnectTimeout", "-1")]
    [InlineData("downloadStallTimeout", "3601")]
    [InlineData("downloadStallTimeout", "\"30\"")]
    [InlineData("downloadStallTimeout", "5e-324")]
    [InlineData("downloadConnectTimeout", "0.5")]
    public void A_time_out_that_is_no_number_of_seconds_is_refused(string field, string json)
    {
        var settings = Valid();
        settings[field] = JsonNode.Parse(json);

        var refused = Assert.Throws<PlayerSettingsException>(() => Load(settings));

        Assert.Equal(field, refused.Field);
        Assert.Contains("a number of seconds from 1 to 3600", refused.Message);
    }

    [Fact]
    public void Damaged_settings_files_are_read_or_refused_with_the_readers_own_exception()
    {
        var settings = Valid();
        // A fixed P-256 key, so that every run damages the very same bytes.
        settings["packagePublicKey"] = "MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAE0vcED6XQ0U/ezuuRmSOPYr6zssLoClw5sVtOYIe5lDe5SB+OL21iFcrhwFjZP/P7efPo6vnOHjRnqsWeTFDqdQ==";
        settings["downloadStallTimeout"] = 12.5;
        AddContentKey(settings);
        var valid = Encoding.UTF8.GetBytes(settings.ToJsonString());
        File.WriteAllBytes(file, valid);
        // The undamaged file must load with its content key, or the damage below would start from
        // a file that is refused anyway.
        Assert.NotNull(PlayerSettings.Load(file).ContentKey);
        var clock = Stopwatch.StartNew();
        int read = 0, refused = 0;
        // Only PlayerSettingsException is caught, so any other exception from the reader ends the
        // test as a failure. Damage may also leave a valid file, for example when one letter of a
        // free text changes, so a successful read counts as well.
        foreach (var (what, bytes) in Mutations.Of(valid, flips: 6000))
        {
            File.WriteAllBytes(file, bytes);
            try
            {
                PlayerSettings.Load(file);
                read++;
            }
            catch (PlayerSettingsException e)
            {
                Assert.True(e.File == file, what);
                refused++;
            }
        }
        output.WriteLine($"player settings: {read + refused} cases, {read} read, {refused} refused, {clock.ElapsedMilliseconds} ms");
        // Guards against a reader that lets most damage through.
        Assert.True(refused > read);
    }

    /// <summary>
    /// The two limits are set separately, and null leaves one out: without both, the limit is 6144
    /// bytes in 60 seconds. The byte count must be whole and above zero, so 1.5 and 0 are refused,
    /// as is a window of 0. Where a field is refused, the expected numbers are not looked at.
    /// </summary>
    [Theory]
    [InlineData(null, null, 6144L, 60.0, null)]
    [InlineData("2000", "5", 2000L, 5.0, null)]
    [InlineData("0", null, 0L, 0.0, "downloadLowSpeedBytes")]
    [InlineData("1.5", null, 0L, 0.0, "downloadLowSpeedBytes")]
    [InlineData("2000", "0", 0L, 0.0, "downloadLowSpeedWindow")]
    public void The_low_speed_limit_is_bytes_over_a_window_of_seconds_and_defaults_to_6144_bytes_a_minute(string? bytes, string? window, long expectedBytes, double expectedWindow, string? refusedField)
    {
        var settings = Valid();
        if (bytes is not null)
        {
            settings["downloadLowSpeedBytes"] = JsonNode.Parse(bytes);
        }
        if (window is not null)
        {
            settings["downloadLowSpeedWindow"] = JsonNode.Parse(window);
        }

        if (refusedField is not null)
        {
            Assert.Equal(refusedField, Assert.Throws<PlayerSettingsException>(() => Load(settings)).Field);
            return;
        }
        var loaded = Load(settings);
        Assert.Equal((expectedBytes, expectedWindow), (loaded.DownloadLowSpeedBytes, loaded.DownloadLowSpeedWindow));
    }

    /// <summary>
    /// The values are JSON, so "yes" in quotes is a text and 1 a number, and neither passes for
    /// true. A rate of 0 is refused instead of meaning no limit; without the field the rate is
    /// 1048576, which is 1024 × 1024 bytes a second.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, false, true, 1048576L, null)]
    [InlineData("true", "false", "32768", true, false, 32768L, null)]
    [InlineData("\"yes\"", null, null, false, true, 0L, "allowOfflineStart")]
    [InlineData(null, "1", null, false, true, 0L, "contentDelivery")]
    [InlineData(null, null, "0", false, true, 0L, "tagDownloadBytesPerSecond")]
    public void The_offline_start_is_off_and_content_delivery_on_unless_the_file_says_and_tag_downloads_keep_to_a_rate(
        string? offline, string? delivery, string? rate, bool expectedOffline, bool expectedDelivery, long expectedRate, string? refusedField)
    {
        var settings = Valid();
        foreach (var (field, value) in new[] { ("allowOfflineStart", offline), ("contentDelivery", delivery), ("tagDownloadBytesPerSecond", rate) })
        {
            if (value is not null)
            {
                settings[field] = JsonNode.Parse(value);
            }
        }

        // A refused row ends here, so its other expected values are only fillers.
        if (refusedField is not null)
        {
            Assert.Equal(refusedField, Assert.Throws<PlayerSettingsException>(() => Load(settings)).Field);
            return;
        }
        var loaded = Load(settings);
        Assert.Equal((expectedOffline, expectedDelivery, expectedRate), (loaded.AllowOfflineStart, loaded.ContentDelivery, loaded.TagDownloadBytesPerSecond));
    }
}
