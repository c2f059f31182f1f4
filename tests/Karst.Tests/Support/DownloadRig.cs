using Karst.Engine;
using Karst.Engine.Hosting;

namespace Karst.Tests.Support;

/// <summary>
/// A headless host with a <see cref="Downloader"/> on a scene object, a save folder under a fresh
/// temporary folder, and the engine log captured; counts the queue's finished callbacks.
/// </summary>
public sealed class DownloadRig : IDisposable
{
    /// <summary>Frames a test may run before it gives up; each frame waits briefly for the transfers.</summary>
    public const int FrameBudget = 600;

    private readonly string work = Directory.CreateTempSubdirectory("karst-download-").FullName;

    public DownloadRig()
    {
        Host = new HeadlessHost(AppPaths.Under(work));
        SaveFolder = Path.Combine(Application.PersistentDataPath, "DLC");
        Directory.CreateDirectory(SaveFolder);
        Downloader = new SceneObject("Updater").AddComponent<Downloader>();
        Downloader.onFinished = () => Finished++;
        // A development player unless a test gives the queue a key.
        Downloader.trust = new ContentTrust("", SaveFolder);
    }

    public HeadlessHost Host { get; }

    public Downloader Downloader { get; }

    public LogCapture Log { get; } = new();

    /// <summary>The save folder, without a trailing separator.</summary>
    public string SaveFolder { get; }

    /// <summary>How often <see cref="Downloader.onFinished"/> has been called.</summary>
    public int Finished { get; private set; }

    /// <summary>URLs of the "Start Download：" lines, in order.</summary>
    public IReadOnlyList<string> Starts => Lines(DownloadItem.StartMessage);

    /// <summary>URLs of the "Complete Download：" lines, in order.</summary>
    public IReadOnlyList<string> Completes => Lines(DownloadItem.CompleteMessage);

    public string SavePath(string name) => Path.Combine(SaveFolder, name);

    public string TempPath(TestContent content) => DownloadItem.MakeTempPath(SavePath(content.Name), content.Hash, content.Name);

    /// <summary>Queues <paramref name="content"/> from <paramref name="url"/> into the save folder.</summary>
    public void Add(string url, TestContent content) =>
        Downloader.AddDownload(url, content.Name, SavePath(content.Name), content.Hash, content.Length);

    /// <summary>Writes the first <paramref name="count"/> bytes of <paramref name="content"/> as its partial file.</summary>
    public void WritePartial(TestContent content, int count) => File.WriteAllBytes(TempPath(content), content.Bytes[..count]);

    /// <summary>Runs frames, waiting for transfers between them, until <paramref name="condition"/> holds; fails the test otherwise.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        Assert.True(Host.RunUntil(condition, FrameBudget, TimeSpan.FromMilliseconds(50)), $"{what} did not happen within {FrameBudget} frames");
    }

    public void RunUntilFinished() => RunUntil(() => Finished > 0, "the queue's finish");

    public void AssertStored(TestContent content)
    {
        Assert.Equal(content.Bytes, File.ReadAllBytes(SavePath(content.Name)));
        Assert.False(File.Exists(TempPath(content)), "the partial file is left behind");
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by a failed test: the system's temp cleaner takes it later.
        }
    }

    private string[] Lines(string prefix) =>
        [.. Log.All.Where(m => m.StartsWith(prefix, StringComparison.Ordinal)).Select(m => m[prefix.Length..])];
}
