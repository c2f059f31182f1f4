using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Karst.Engine.Logging;
using Karst.Engine.Networking;
using Karst.Engine.Timing;

namespace Karst;

/// <summary>
/// One request of the update flow (the version file, a signed manifest, the server's version list):
/// a GET held to the download queue's limits (<see cref="DownloadTimeouts"/>: no reply, no data, a
/// drip) and tried again after the queue's back-off while its failures are transient (no reply, a
/// broken or stalled transfer, a server error 5xx, 408 or 429), at most <see cref="Attempts"/> times.
/// Its body goes to memory, or to a file, and is refused as soon as it grows past its limit: the
/// limit of memory bodies, or the length the signed manifest vouches for (then its SHA-256 is
/// checked too, once the body is whole). Yield <see cref="Run"/> in a routine; once it has ended,
/// <see cref="Error"/> is none on success or says why it failed, in a text for the flow's dialog.
/// Main thread.
/// </summary>
public sealed class UpdateRequest : IDisposable
{
    /// <summary>How often a request is tried before its failure is reported.</summary>
    public const int Attempts = 4;

    private readonly string? path;
    private readonly long maxBytes;
    private readonly ManifestFile? expected;
    private readonly int manifestVersion;
    private Attempt? attempt;
    private bool disposed;

    private UpdateRequest(string url, string what, string? path, long maxBytes, ManifestFile? expected, int manifestVersion)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        Url = url;
        What = what;
        this.path = path;
        this.maxBytes = maxBytes;
        this.expected = expected;
        this.manifestVersion = manifestVersion;
    }

    /// <summary>A request of <paramref name="url"/> whose body, <paramref name="what"/> messages call it ("the version file"), is kept in memory, refused once longer than <paramref name="maxBytes"/>.</summary>
    public static UpdateRequest ToMemory(string url, string what, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        return new UpdateRequest(url, what, null, maxBytes, null, 0);
    }

    /// <summary>
    /// A request whose body is written to <paramref name="path"/> (replaced), refused once longer
    /// than <paramref name="maxBytes"/>, or, with <paramref name="expected"/>, once longer than the
    /// length a signed manifest of <paramref name="manifestVersion"/> vouches for and when its whole
    /// body's length or SHA-256 differ. A failed request leaves no file there.
    /// </summary>
    public static UpdateRequest ToFile(string url, string what, string path, long maxBytes, ManifestFile? expected = null, int manifestVersion = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        return new UpdateRequest(url, what, path, expected?.Length ?? maxBytes, expected, manifestVersion);
    }

    public string Url { get; }

    /// <summary>What is fetched, as messages name it.</summary>
    public string What { get; }

    /// <summary>True once <see cref="Run"/> has ended (or the request was disposed).</summary>
    public bool IsDone { get; private set; }

    /// <summary>None on success; otherwise why the last attempt failed.</summary>
    public string? Error { get; private set; }

    /// <summary>The body of a memory request once it has succeeded; none otherwise.</summary>
    public byte[]? Data { get; private set; }

    /// <summary><see cref="Data"/> as UTF-8 text (a leading byte-order mark skipped); none until it has succeeded.</summary>
    public string? Text => Data is { } data ? new UTF8Encoding(false).GetString(data.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? data.AsSpan(3) : data) : null;

    /// <summary>The limits of each attempt; the player settings' unless set.</summary>
    public DownloadTimeouts Timeouts { get; set; } = DownloadTimeouts.FromSettings();

    /// <summary>Seconds before the second attempt; each later one waits twice as long, with jitter (see <see cref="Downloader.retryDelay"/>).</summary>
    public float RetryDelay { get; set; } = 0.5f;

    /// <summary>The jitter of the back-off; tests give it a seed.</summary>
    internal Random Random { get; set; } = Random.Shared;

    /// <summary>The request's attempts, one after another, until one succeeds, one fails for good, or all are used.</summary>
    public IEnumerator Run()
    {
        for (var number = 1; !disposed; number++)
        {
            var current = attempt = new Attempt(this);
            current.Send();
            while (current.Outcome is null)
            {
                current.Check(Time.RealtimeSinceStartup);
                if (current.Outcome is null)
                {
                    yield return null;
                }
            }
            if (disposed)
            {
                yield break;
            }
            var (failure, transient) = current.Outcome.Value;
            if (failure is null)
            {
                Data = current.Body;
                IsDone = true;
                yield break;
            }
            if (!transient || number == Attempts)
            {
                Fail(failure, number);
                yield break;
            }
            var delay = Downloader.RetryDelay(number, RetryDelay, Downloader.DefaultMaxRetryDelay, Random);
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "{0}: {1}; attempt {2} failed, trying again in {3:0.0} s ({4})", What, failure, number, delay, Url));
            var resumeAt = Time.RealtimeSinceStartup + delay;
            while (Time.RealtimeSinceStartup < resumeAt && !disposed)
            {
                yield return null;
            }
        }
    }

    /// <summary>Aborts the attempt in flight and ends the request; a half-written file is removed.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        attempt?.Abort();
        IsDone = true;
    }

    private void Fail(string failure, int attempts)
    {
        Error = failure;
        IsDone = true;
        Log.PrintError(string.Format(CultureInfo.InvariantCulture, "{0} could not be fetched from {1} ({2} {3}): {4}",
            What, Url, attempts, attempts == 1 ? "attempt" : "attempts", failure));
    }

    /// <summary>One attempt: its web request, and the download handler that takes its body block by block.</summary>
    private sealed class Attempt(UpdateRequest owner) : ScriptedDownloadHandler
    {
        private readonly TransferWatch watch = new(owner.Timeouts);
        private WebRequest? request;
        private MemoryStream? memory;
        private FileStream? file;
        private IncrementalHash? sha256;
        private long received;

        /// <summary>None while the attempt runs; then the failure (none on success) and whether it is worth another attempt.</summary>
        public (string? Failure, bool Transient)? Outcome { get; private set; }

        public byte[]? Body { get; private set; }

        public void Send()
        {
            try
            {
                if (owner.path is { } target)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
                    file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.Read);
                    sha256 = owner.expected is null ? null : IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                }
                else
                {
                    memory = new MemoryStream();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                End(e.Message, transient: false);
                return;
            }
            request = new WebRequest(owner.Url, "GET") { DownloadHandler = this };
            request.SendWebRequest();
            watch.Sent(Time.RealtimeSinceStartup);
        }

        /// <summary>The per-frame check: the request's end, or its limits.</summary>
        public void Check(float now)
        {
            if (Outcome is not null || request is not { } running)
            {
                return;
            }
            if (running.ResponseCode != 0)
            {
                watch.Reply(now);
            }
            if (running.IsDone)
            {
                // The body was taken whole (CompleteContent ended the attempt), or the request failed.
                End(running.Error ?? "the reply ended early", Transient(running));
            }
            else if (watch.Failure(now) is { } timedOut)
            {
                End(timedOut, transient: true);
            }
        }

        public void Abort() => End("the request was stopped", transient: false);

        protected override bool ReceiveData(byte[] data, int length)
        {
            if (Outcome is not null || request is not { } running)
            {
                return false;
            }
            if (running.Error is { } status)
            {
                // An error page is not the body.
                End(status, Transient(running));
                return false;
            }
            if (received == 0 && Announced(running) is { } announced && announced > owner.maxBytes)
            {
                End(TooLong(announced), transient: false);
                return false;
            }
            received += length;
            if (received > owner.maxBytes)
            {
                End(TooLong(received), transient: false);
                return false;
            }
            try
            {
                (memory ?? (Stream)file!).Write(data, 0, length);
            }
            catch (IOException e)
            {
                End(e.Message, transient: false);
                return false;
            }
            sha256?.AppendData(data, 0, length);
            watch.Received(Time.RealtimeSinceStartup, length);
            return true;
        }

        protected override void CompleteContent()
        {
            if (Outcome is not null || request is not { Error: null })
            {
                return;
            }
            if (owner.expected is { } vouched && ContentTrust.Mismatch(vouched, received, Convert.ToHexStringLower(sha256!.GetHashAndReset()), owner.What, owner.manifestVersion) is { } mismatch)
            {
                End(mismatch, transient: false);
                return;
            }
            Body = memory?.ToArray();
            End(null, transient: false);
        }

        private static long? Announced(WebRequest request) =>
            long.TryParse(request.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out var length) ? length : null;

        /// <summary>Another attempt may succeed after no reply or a broken transfer, and after a server error that says so (5xx, 408, 429).</summary>
        private static bool Transient(WebRequest request) => request.ResponseCode switch
        {
            >= 500 or 408 or 429 => true,
            >= 400 => false,
            _ => request.Result != WebRequestResult.DataProcessingError,
        };

        private string TooLong(long bytes) => owner.expected is { } vouched
            ? string.Format(CultureInfo.InvariantCulture, "{0} is longer than the {1} bytes the signed manifest (version {2}) says ({3} bytes or more)", owner.What, vouched.Length, owner.manifestVersion, bytes)
            : string.Format(CultureInfo.InvariantCulture, "{0} is longer than the {1} bytes it may have ({2} bytes or more)", owner.What, owner.maxBytes, bytes);

        /// <summary>Ends the attempt once: closes the request and the body; a failed file body is removed.</summary>
        private void End(string? failure, bool transient)
        {
            if (Outcome is not null)
            {
                return;
            }
            Outcome = (failure, transient);
            request?.Dispose();
            request = null;
            sha256?.Dispose();
            memory?.Dispose();
            if (file is not null)
            {
                file.Dispose();
                if (failure is not null)
                {
                    FileRemoval.TryDelete(owner.path!);
                }
            }
        }

    }
}
