namespace Karst;

/// <summary>
/// One download of a content tag, as <see cref="ContentTags.Download"/> hands it out: the tag, the
/// bytes fetched and to fetch, whether it has ended and how. Its callbacks run on the main thread:
/// each progress report (a fraction from 0 to 1), and once at the end the error text, empty when
/// every file of the tag is stored. A second <see cref="ContentTags.Download"/> of a tag that is
/// running joins this one, and its callbacks are called too. Main thread.
/// </summary>
public sealed class TagDownload
{
    private readonly List<Action<float>> progressCallbacks = [];
    private readonly List<Action<string>> doneCallbacks = [];

    internal TagDownload(string tag)
    {
        Tag = tag;
    }

    /// <summary>The tag.</summary>
    public string Tag { get; }

    /// <summary>Bytes fetched so far.</summary>
    public long Bytes { get; private set; }

    /// <summary>Bytes the tag's missing files needed when the download started (less what their partial files held).</summary>
    public long Size { get; private set; }

    /// <summary>Bytes fetched ÷ bytes to fetch: 0 to 1 (1 once done, whatever the outcome).</summary>
    public float Progress => IsDone ? 1f : Size > 0 ? Math.Clamp((float)Bytes / Size, 0, 1) : 0;

    /// <summary>True once the download has ended.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Empty once every file is stored; otherwise why the download ended without them. Empty too while it runs.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>Adds callbacks (either may be none); on a download that has ended, <paramref name="done"/> is called at once.</summary>
    internal void Join(Action<float>? progress, Action<string>? done)
    {
        if (IsDone)
        {
            done?.Invoke(Error);
            return;
        }
        if (progress is not null)
        {
            progressCallbacks.Add(progress);
        }
        if (done is not null)
        {
            doneCallbacks.Add(done);
        }
    }

    /// <summary>The queue's report: bytes fetched and to fetch.</summary>
    internal void Report(long bytes, long size)
    {
        Bytes = bytes;
        Size = size;
        foreach (var callback in progressCallbacks.ToArray())
        {
            callback(Progress);
        }
    }

    /// <summary>Ends the download with <paramref name="error"/> (empty: stored) and calls every done callback once.</summary>
    internal void End(string error)
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        Error = error;
        if (error.Length == 0)
        {
            Bytes = Size;
            Report(Size, Size);
        }
        progressCallbacks.Clear();
        var callbacks = doneCallbacks.ToArray();
        doneCallbacks.Clear();
        foreach (var callback in callbacks)
        {
            callback(error);
        }
    }
}
