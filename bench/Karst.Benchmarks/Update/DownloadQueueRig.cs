using Karst.Engine;
using Karst.Engine.Hosting;

namespace Karst.Benchmarks.Update;

/// <summary>
/// A headless host with a download queue on a scene object and its save folder, for the download
/// benchmarks: runs one round of the queue over a list of files, with frames back to back as a game
/// loop without a frame-rate cap runs them. Failures of a round are retried as in a game; none is expected.
/// </summary>
internal sealed class DownloadQueueRig : IDisposable
{
    private readonly HeadlessHost host;
    private int finished;

    public DownloadQueueRig(string playerFolder)
    {
        host = new HeadlessHost(AppPaths.Under(playerFolder));
        SaveFolder = Directory.CreateDirectory(Path.Combine(Application.PersistentDataPath, "DLC")).FullName;
        Downloader = new SceneObject("Updater").AddComponent<Downloader>();
        Downloader.onFinished = () => finished++;
        Downloader.onError = refusal => throw new InvalidOperationException(refusal);
        // Frames back to back move the host's manual clock many times faster than the wall clock, so
        // time-outs measured on it would abort requests that are merely waiting for the machine.
        Downloader.timeouts = new DownloadTimeouts(Connect: 0, Stall: 0);
    }

    public string SaveFolder { get; }

    public Downloader Downloader { get; }

    /// <summary>Queues every file of <paramref name="length"/> bytes into the save folder and runs frames until the round has finished.</summary>
    public void Run(IEnumerable<(string Name, string Url, string Hash)> files, long length, ContentTrust trust)
    {
        Downloader.Clear();
        Downloader.trust = trust;
        foreach (var (name, url, hash) in files)
        {
            Downloader.AddDownload(url, name, Path.Combine(SaveFolder, name), hash, length);
        }
        var before = finished;
        Downloader.StartDownload();
        while (finished == before)
        {
            host.Step();
        }
    }

    public void Dispose() => host.Dispose();
}
