/*
 * Builds a tiny game with table encryption switched on and checks the result from both ends: as
 * raw text in the bundle, and as records read through the bundle manager. The constructor writes
 * one table, one prefab and the rules into a temporary folder; Build then runs the builder command
 * over them in process, and the settings file is the only input that differs between tests.
 * Reading back changes static state in Resources, PlayerSettings and BundleManager, so the
 * Resources and manager settings are reset afterwards.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Karst.Bundles;
using Karst.ContentBuilder.Tests.Support;
using Karst.Engine;
using Karst.Engine.Assets;
using Karst.Engine.Bundles;
using Karst.Engine.Hosting;

namespace Karst.ContentBuilder.Tests;

/// <summary>A record of the test table.</summary>
public sealed class MonsterRow
{
    public int ID;
    public string Name = string.Empty;
    public float Speed;
}

/// <summary>Text tables built with the encryption rules switched on, read back as the player reads them.</summary>
public sealed class EncipheredTablesTests : IDisposable
{
    private const string TableAddress = "Assets/HotUpdateResources/TextAsset/Txts/Monster.txt";
    /// <summary>
    /// Rows end in \r\n and fields are split by '|', in the order of MonsterRow's fields: the first
    /// row must come back as ID 1001, Name 史莱姆, Speed 2.5. The Chinese names cannot occur in Base64
    /// text, so finding one in the bundle would mean the table was stored plain.
    /// </summary>
    private const string Table = "1001|史莱姆|2.5\r\n1002|蝙蝠|4\r\n";

    private readonly TempFolder folder = new();

    public EncipheredTablesTests()
    {
        folder.Write("game/" + TableAddress, Table);
        folder.Write("game/Assets/HotUpdateResources/Prefab/Crate.template.json", """{ "objects": [ { "name": "Crate" } ] }""");
        // Build passes this file by path, and the player half of the first test finds the same
        // folder through Resources.FolderOverride, so both sides work from one set of rules.
        folder.Write("rules/EncryptionRules.asset.json", """{ "type": "Karst.EncryptionScriptObject", "fields": { "Encryption": true } }""");
    }

    public void Dispose()
    {
        // The override points into the temporary folder, so it is cleared before that folder is
        // deleted; a later test in the same process would otherwise look for resources there.
        Resources.FolderOverride = null;
        Resources.UnloadAll();
        folder.Dispose();
    }

    /// <summary>
    /// Stands in for compiling the game with this test assembly, whose code reads the table
    /// "Monster" as <see cref="MonsterRow"/> records, as the build's checks find: the tables are
    /// what these tests look at.
    /// </summary>
    private sealed class TestsAsGame : IGameCompiler
    {
        /// <summary>
        /// Both arguments are ignored: the path of the already compiled test assembly is enough,
        /// because MonsterRow lives in it.
        /// </summary>
        public string Compile(string projectFile, IReadOnlyList<string> defines) => typeof(MonsterRow).Assembly.Location;
    }

    private (int Code, string Output, string Error) Build(string settings)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = BuilderCommand.Run(
            ["--version", "1", "--game", folder.File("game"), "--settings", settings, "--encryption-rules", folder.File("rules/EncryptionRules.asset.json"),
             "--keys", folder.File("keys"), "--out", folder.File("out")],
            output, error, interactive: false, new TestsAsGame());
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_built_enciphered_table_is_Base64_in_its_bundle_and_reads_back_through_the_bundle_manager()
    {
        var (code, output, error) = Build(Repository.SettingsTemplate);
        // The builder's error text is the assertion message, so a failed build explains itself in
        // the test report.
        Assert.True(code == 0, error);
        Assert.Contains("tables enciphered", output);
        // Not implied by the check before it: "1 table enciphered" does not contain "tables
        // enciphered", so the log must hold both wordings.
        Assert.Contains("1 table enciphered", output);

        var downloads = Path.Combine(folder.File("out"), "server", "DLC", "1");
        var bundle = AssetBundle.LoadFromFile(Path.Combine(downloads, "textasset"))!;
        var stored = bundle.LoadAsset<TextAsset>(TableAddress)!.Text;
        // The text is already held in a string, so the bundle can be released before the manager
        // opens the same download folder.
        bundle.Unload(true);
        Assert.DoesNotContain("史莱姆", stored);
        // Decoding throws on text that is not Base64. Encoding again must give the identical
        // string, which also rules out white space, since the decoder would skip it.
        Assert.Equal(stored, Convert.ToBase64String(Convert.FromBase64String(stored)));

        using var host = new HeadlessHost(AppPaths.Under(folder.File("player")));
        Resources.FolderOverride = folder.File("rules");
        // The player reads the laid-out settings: the content key comes from them.
        PlayerSettings.Current = PlayerSettings.Load(Path.Combine(folder.File("out"), "player", PlayerSettings.FileName));
        var manager = BundleManager.Instance;
        manager.RuntimeMode = true;
        manager.UpdateFolder = downloads + "/";
        manager.BuiltInFolder = Path.Combine(folder.File("out"), "StreamingAssets");
        try
        {
            var init = manager.Initialize();
            Assert.True(host.RunUntil(() => init.IsDone, 200, TimeSpan.FromMilliseconds(100)));
            Assert.Equal("", init.Error);

            // Null means that the callback has not run yet. An empty result would end the wait
            // below and then fail the comparison.
            MonsterRow[]? rows = null;
            TXTReadManager<MonsterRow>.GetData("Monster", r => rows = r);
            Assert.True(host.RunUntil(() => rows is not null, 200, TimeSpan.FromMilliseconds(100)));
            Assert.Equal([(1001, "史莱姆", 2.5f), (1002, "蝙蝠", 4f)], rows!.Select(r => (r.ID, r.Name, r.Speed)));
        }
        finally
        {
            // Runs even when an assertion fails, so the manager does not keep folders that Dispose
            // is about to delete.
            manager.Shutdown();
            manager.RuntimeMode = false;
            manager.UpdateFolder = string.Empty;
            manager.BuiltInFolder = null;
        }
    }

    [Fact]
    public void Rules_that_ask_for_enciphered_tables_without_a_content_key_in_the_settings_refuse_the_build()
    {
        // The parser rejects comments by default, so they are skipped explicitly to let a
        // commented template load.
        var settings = JsonNode.Parse(File.ReadAllText(Repository.SettingsTemplate), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        // Only the three content key fields go; the rest stays as in the settings the first test
        // builds with, so the refusal can be put down to the missing key.
        settings.Remove(ContentKey.TableField);
        settings.Remove(ContentKey.StartField);
        settings.Remove(ContentKey.StrideField);

        var (code, _, error) = Build(folder.Write("settings.json", settings.ToJsonString()));

        Assert.Equal(BuilderCommand.Failed, code);
        Assert.Contains("names no content key", error);
        // A refusal must not leave even an empty output folder.
        Assert.False(Directory.Exists(folder.File("out")));
    }
}
