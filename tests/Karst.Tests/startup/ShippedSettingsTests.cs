/*
 * Checks the settings and the encryption resource that ship in the player's source folder, and the
 * refusal of malformed settings. The first test loads the real files, with a headless host running
 * for the resource lookup. The second feeds broken JSON to PlayerSettings.Load through a temporary
 * file, one row of BadSettings at a time. The shipped files are found relative to this source
 * file's path at compile time, so the tests need the source tree at the place where they were
 * built.
 */
using Karst.Engine;
using Karst.Engine.Hosting;

namespace Karst.Tests.startup;

public sealed class ShippedSettingsTests
{
    /// <summary>
    /// The compiler fills in the caller's source path when the argument is left out. Three steps up
    /// from tests/Karst.Tests/startup reach the root that holds src, so moving this file to another
    /// depth breaks the path.
    /// </summary>
    private static string PlayerFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../../src/Player"));

    [Fact]
    public void The_player_ships_valid_settings_and_the_encryption_rules_resource()
    {
        // Loads the shipped file itself, so an invalid edit to it fails here. Load accepts keys of
        // 16, 24 or 32 characters; the next check pins the shipped one to 16.
        var settings = PlayerSettings.Load(Path.Combine(PlayerFolder(), PlayerSettings.FileName));
        Assert.Equal(16, settings.PackageKey.Length);

        using var host = new HeadlessHost();
        // The override is static: the finally block clears it and unloads the resources, so that
        // later tests do not look in the player's folder.
        Resources.FolderOverride = Path.Combine(PlayerFolder(), "Data", "Resources");
        try
        {
            Assert.NotNull(EncryptionScriptObject.Instance);
            Assert.False(EncryptionScriptObject.Instance!.Encryption);
            // Two reads must give one object, so Instance may not load a fresh copy on each
            // access.
            Assert.Same(EncryptionScriptObject.Instance, EncryptionScriptObject.Instance);
        }
        finally
        {
            Resources.FolderOverride = null;
            Resources.UnloadAll();
        }
    }

    /// <summary>
    /// Each row pairs a file's content with a fragment of the expected message. The row with a
    /// numeric key also lacks the other fields, so the wrong type must be reported first. "[1, 2"
    /// is five bytes long, so the error at byte 6 is the unexpected end.
    /// </summary>
    public static TheoryData<string, string> BadSettings => new()
    {
        { "{ \"packageKey\": \"short\", \"defaultPackageKey\": \"KarstDefault0001\", \"developmentKey\": \"KarstDevelop0001\", \"packagePublicKey\": \"\" }", "\"packageKey\" must be 16, 24 or 32 ASCII characters" },
        { "{ \"packageKey\": \"KarstPackage0001\", \"developmentKey\": \"KarstDevelop0001\", \"packagePublicKey\": \"\" }", "\"defaultPackageKey\" is missing" },
        { "{ \"packageKey\": \"KarstPackage0001\", \"defaultPackageKey\": \"KarstDefault0001\", \"developmentKey\": \"KarstDevelop0001\", \"packagePublicKey\": \"bm90IGEga2V5\" }", "\"packagePublicKey\" must be a Base64 SubjectPublicKeyInfo" },
        { "{ \"packageKey\": 5 }", "\"packageKey\" must be a text" },
        { "[1, 2", "not valid JSON at line 1, byte 6: " },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_malformed_settings_file_is_refused_naming_the_field(string content, string message)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, content);
            var error = Assert.Throws<PlayerSettingsException>(() => PlayerSettings.Load(file));
            Assert.Contains(message, error.Message);
            // The message must open with the path, so that a reader of the error knows which file
            // to correct.
            Assert.StartsWith(file, error.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
