using System.Text.Json;
using System.Text.Json.Nodes;

namespace Karst.Tests.Services;

/// <summary>The content key settings as the player settings file carries them, starting from the shipped file.</summary>
public sealed class ContentKeyTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static string ShippedFile([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../../src/Player", PlayerSettings.FileName));

    private PlayerSettings Load(Action<JsonObject> change)
    {
        var settings = JsonNode.Parse(File.ReadAllText(ShippedFile()), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        change(settings);
        return PlayerSettings.Load(folder.Write(PlayerSettings.FileName, settings.ToJsonString()));
    }

    [Fact]
    public void The_shipped_settings_make_a_key_of_32_ASCII_characters()
    {
        var key = PlayerSettings.Load(ShippedFile()).ContentKey!.Build();
        Assert.Equal(ContentKey.KeyLength, key!.Length);
        Assert.True(key.All(char.IsAscii));
    }

    [Fact]
    public void Settings_without_any_content_key_field_have_none()
    {
        var settings = Load(s =>
        {
            s.Remove(ContentKey.TableField);
            s.Remove(ContentKey.StartField);
            s.Remove(ContentKey.StrideField);
        });
        Assert.Null(settings.ContentKey);
    }

    public static TheoryData<string, string, string> Refused => new()
    {
        { ContentKey.StartField, "null", ContentKey.StartField },
        { ContentKey.StrideField, "\"3\"", ContentKey.StrideField },
        { ContentKey.TableField, "[\"ab\"]", ContentKey.TableField },
        // Steps outside the table: 40, then 80 turns the stride to -80 and lands on -40.
        { ContentKey.StrideField, "40", ContentKey.TableField },
        // Chinese entries make 32 characters but 96 bytes.
        { ContentKey.TableField, "[" + string.Join(",", Enumerable.Repeat("\"钥\"", ContentKey.TableLength)) + "]", ContentKey.TableField },
        // Three characters per entry overshoot: the walk stops at 33 characters.
        { ContentKey.TableField, "[" + string.Join(",", Enumerable.Repeat("\"abc\"", ContentKey.TableLength)) + "]", ContentKey.TableField },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_content_key_that_is_incomplete_or_makes_no_32_character_key_is_refused_naming_the_field_not_the_value(string field, string json, string named)
    {
        var refused = Assert.Throws<PlayerSettingsException>(() => Load(s =>
        {
            if (field == ContentKey.StartField && json == "null")
            {
                s.Remove(field);
            }
            else
            {
                s[field] = JsonNode.Parse(json);
            }
        }));
        Assert.Equal(named, refused.Field);
        // "Gm" is the shipped table's first entry: no value of the secret is quoted.
        Assert.DoesNotContain("Gm", refused.Message);
    }
}
