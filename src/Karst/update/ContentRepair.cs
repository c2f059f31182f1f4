using System.Collections;
using Karst.Engine;

namespace Karst;

/// <summary>
/// Verify and repair of the device's content, for script code (a "repair content" button of the
/// game) and anything else that runs after the update: checks every file of the open resource store
/// on a worker thread (<see cref="StoreVerification"/>, with the SHA-256 of the signed manifest in
/// force where it vouches for a file), sets the damaged ones aside so that no bundle is loaded from
/// them, and fetches each one the device's version list names again, from the update server into
/// the save folder, where loose files win over the store (the next start's update packs them back
/// into it). The update flow runs the same check each time it opens the store for a version. Start
/// it with <see cref="VerifyAndRepair"/>; it reports once, on the main thread, and then goes.
/// </summary>
public sealed class ContentRepair : Behaviour
{
    private Action<ContentRepair>? done;

    /// <summary>How many files of the store were checked; 0 until the check is done.</summary>
    public int Checked { get; private set; }

    /// <summary>The damaged files found; empty until the check is done (and when nothing is damaged).</summary>
    public IReadOnlyList<DamagedEntry> Damaged { get; private set; } = [];

    /// <summary>The files fetched again, by name.</summary>
    public IReadOnlyList<string> Repaired { get; private set; } = [];

    /// <summary>None while all is well; otherwise why the repair could not finish (the download queue's message).</summary>
    public string? Error { get; private set; }

    /// <summary>True once the repair has reported.</summary>
    public bool IsDone { get; private set; }

    /// <summary>
    /// Starts a verify and repair of the save folder's content: a scene object kept across scenes
    /// with its own download queue, destroyed once <paramref name="done"/> has been called. Main thread.
    /// </summary>
    public static ContentRepair VerifyAndRepair(Action<ContentRepair>? done = null)
    {
        var owner = new SceneObject(nameof(ContentRepair));
        KeepAcrossScenes(owner);
        owner.AddComponent<Downloader>();
        var repair = owner.AddComponent<ContentRepair>();
        repair.done = done;
        repair.StartRoutine(repair.Run());
        return repair;
    }

    private IEnumerator Run()
    {
        var store = VersionStore.Store;
        var files = store.files.ToList();
        var path = store.name;
        var manifest = ContentTrust.Current.Manifest;
        var listed = VersionStore.ServerVersions;
        Log.Print($"Verifying the {files.Count} files of the resource store {path}.");
        List<DamagedEntry> found = [];
        yield return Task.Run(() => found = files.Count == 0 ? [] : StoreVerification.FindDamaged(path, files, listed, manifest));
        Damaged = found;
        Checked = files.Count;
        if (Damaged.Count == 0)
        {
            Finish(null);
            yield break;
        }
        VersionStore.SetAsideDamaged(Damaged);
        var downloader = GetComponent<Downloader>()!;
        var save = Updater.SaveFolder;
        foreach (var damaged in Damaged)
        {
            if (listed.TryGetValue(damaged.Name, out var entry))
            {
                // The device's copy is damaged, so no patch applies to it: the compressed copy, else the file.
                downloader.AddDownload(Updater.DownloadURL(entry.name), entry.name, save + entry.name, entry.hash, entry.len, Updater.FormsOf(manifest?.File(entry.name), save, fromHeld: false));
            }
        }
        if (downloader.downloads.Count == 0)
        {
            Finish(null);
            yield break;
        }
        downloader.onFinished = () => Finish(null);
        downloader.onError = Finish;
        downloader.StartDownload();
    }

    private void Finish(string? error)
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        Error = error;
        Repaired = [.. GetComponent<Downloader>()!.downloads.Where(d => d.stored).Select(d => d.name)];
        Log.Print(error is null
            ? $"Content verified: {Damaged.Count} damaged, {Repaired.Count} fetched again."
            : $"Content repair stopped: {error}");
        done?.Invoke(this);
        Destroy(SceneObject);
    }
}
