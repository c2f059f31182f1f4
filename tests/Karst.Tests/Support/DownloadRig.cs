using Karst.Engine;
using Karst.Engine.Hosting;

namespace Karst.Tests.Support;

/// <summary>
/// A headless host with a <see cref="Downloader"/> on a scene object, a save folder under a fresh
/// temporary folder, and the engine log captured; counts the queue's finished callbacks.
/// Given the <see cref="FaultServer"/> its downloads go to, the rig keeps the test's clock in step
/// with the network: the clock stands still while anything moves (a request on its way, a reply
/// being sent, bytes the client has not taken yet, a file being checked) and advances only while
/// everything waits for it, so time-outs and back-off fall on the same frames however slow the
/// machine is. It also tells the server what the client holds (a planned cut waits for that) and
/// releases a trickle's next piece once its pause has passed on the test's clock.
/// </summary>
public sealed class DownloadRig : IDisposable
{
    /// <summary>Frames a test may run before it gives up; each frame waits briefly for the transfers.</summary>
    public const int FrameBudget = 600;

    /// <summary>Frames a test against the fault server may run: frames while the network waits cost no real time.</summary>
    public const int NetworkFrameBudget = 5000;

    private readonly string work = Directory.CreateTempSubdirectory("karst-download-").FullName;
    private readonly FaultServer? network;

    // The trickle pieces the client holds whole, with the clock time it was first seen holding them.
    private readonly Dictionary<ServedRequest, double> piecesHeld = [];

    public DownloadRig(FaultServer? network = null)
    {
        this.network = network;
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

    /// <summary>
    /// Runs frames, waiting for transfers between them, until <paramref name="condition"/> holds
    /// (checked before each frame); fails the test otherwise. With a fault server, the clock
    /// advances only while the network is quiet (see the class).
    /// </summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        if (network is null)
        {
            Assert.True(Host.RunUntil(condition, FrameBudget, TimeSpan.FromMilliseconds(50)), $"{what} did not happen within {FrameBudget} frames");
            return;
        }
        for (var i = 0; i < NetworkFrameBudget; i++)
        {
            if (condition())
            {
                return;
            }
            if (TellServer())
            {
                Host.Step();
            }
            else
            {
                // Something moves in real time: the clock waits for it.
                Host.MainThread.WaitForWork(TimeSpan.FromMilliseconds(50));
                Host.RunFrame();
            }
        }
        Assert.True(condition(), $"{what} did not happen within {NetworkFrameBudget} frames");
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

    /// <summary>
    /// Tells the fault server what each running download holds and releases the trickle pieces that
    /// are due; true when the network is quiet: every request sent has reached the server and is
    /// held there, the client holds every byte sent, and no file is being checked.
    /// </summary>
    private bool TellServer()
    {
        var quiet = true;
        var now = Host.Clock.Now.TotalSeconds;
        foreach (var item in Downloader.downloads)
        {
            if (item.verifying)
            {
                quiet = false;
            }
            if (!item.running)
            {
                continue;
            }
            var requests = network!.Served(item.name);
            if (requests.Count < Starts.Count(url => url == item.url))
            {
                // On its way to the server.
                quiet = false;
                continue;
            }
            var last = requests[^1];
            if (last.State != ServedState.Holding || item.position < last.SentEnd)
            {
                quiet = false;
                continue;
            }
            last.ClientHolds(item.position);
            if (last.Fault is Fault.Trickle trickle)
            {
                if (!piecesHeld.TryAdd(last, now) && now - piecesHeld[last] >= trickle.EverySeconds - 1e-9)
                {
                    piecesHeld.Remove(last);
                    last.Release();
                }
            }
            quiet &= last.State == ServedState.Holding;
        }
        return quiet;
    }

    private string[] Lines(string prefix) =>
        [.. Log.All.Where(m => m.StartsWith(prefix, StringComparison.Ordinal)).Select(m => m[prefix.Length..])];
}
