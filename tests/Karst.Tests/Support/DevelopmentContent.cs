using Karst.Bundles;
using Karst.Engine;
using Karst.Engine.Hosting;

namespace Karst.Tests.Support;

/// <summary>
/// A headless host over a fresh folder holding a project ("game/Assets/...") that the shell's
/// asset-bundle manager serves in development mode, built-in resources with the "EncryptionRules"
/// settings object, the test content key, and the engine log captured.
/// </summary>
public abstract class DevelopmentContent : IDisposable
{
    /// <summary>64 one-letter texts: from start 0 with stride 1 the key is entries 1 to 32.</summary>
    public static readonly ContentKey Key = new(
        [.. Enumerable.Range(0, ContentKey.TableLength).Select(i => ((char)(i < 26 ? 'A' + i : i < 52 ? 'a' + i - 26 : '0' + i - 52)).ToString())],
        0, 1);

    protected DevelopmentContent(bool encrypted = false)
    {
        Host = new HeadlessHost(AppPaths.Under(Folder.Path));
        Folder.Write($"Resources/{EncryptionScriptObject.ResourceName}.asset.json", $$"""{ "type": "Karst.EncryptionScriptObject", "fields": { "Encryption": {{(encrypted ? "true" : "false")}} } }""");
        Resources.UnloadAll();
        Resources.FolderOverride = Folder.File("Resources");
        // A cached rules object of an earlier test would outlive its folder.
        EngineObject.DestroyImmediate(EncryptionScriptObject.Instance);
        Encryption.Configure(Key);
        Directory.CreateDirectory(Folder.File("game/Assets"));
        Manager.RuntimeMode = false;
        Manager.ProjectFolder = Folder.File("game");
        var init = Manager.Initialize();
        Assert.Equal("", init.Error);
        Manager.Release(init);
    }

    protected TempFolder Folder { get; } = new();

    protected HeadlessHost Host { get; }

    protected LogCapture Log { get; } = new();

    protected static BundleManager Manager => BundleManager.Instance;

    /// <summary>Writes a file of the project at its asset path ("Assets/...").</summary>
    protected void WriteAsset(string assetPath, string content) => Folder.Write("game/" + assetPath, content);

    public virtual void Dispose()
    {
        Manager.Shutdown();
        // The rules object (a test may have switched it) would otherwise outlive this fixture's folder.
        EngineObject.DestroyImmediate(EncryptionScriptObject.Instance);
        Host.Dispose();
        Resources.FolderOverride = null;
        Resources.UnloadAll();
        Log.Dispose();
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
