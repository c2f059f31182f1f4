using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Karst.Testing;

/// <summary>
/// A script of <c>tests/Shared/socketio-peer</c> run by the machine's node: the reference socket.io
/// server (<c>server.js</c>) or client (<c>client.js</c>) of the npm packages pinned there. The script
/// prints one JSON object per line (kept in <see cref="Lines"/>) and takes commands as JSON lines on its
/// standard input. Disposing ends the process by its id.
/// </summary>
public sealed class NodePeer : IDisposable
{
    private readonly Process process;
    private readonly List<JsonElement> lines = [];
    private readonly List<string> errors = [];

    private NodePeer(Process process) => this.process = process;

    /// <summary>The folder of the peer scripts and their package.json.</summary>
    public static string Folder { get; } = Path.Combine(Repository.Root, "tests", "Shared", "socketio-peer");

    /// <summary>The process id, for signals.</summary>
    public int Id => process.Id;

    /// <summary>The port a server script reported in its "listening" line.</summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT" of a server script.</summary>
    public string Url => $"http://127.0.0.1:{Port}";

    /// <summary>Every line printed so far, in order.</summary>
    public IReadOnlyList<JsonElement> Lines
    {
        get
        {
            lock (lines)
            {
                return [.. lines];
            }
        }
    }

    /// <summary>What the script wrote to its standard error (node's own errors).</summary>
    public string Errors
    {
        get
        {
            lock (errors)
            {
                return string.Join('\n', errors);
            }
        }
    }

    /// <summary>Starts the reference server with <paramref name="options"/> (see server.js) and waits until it listens.</summary>
    public static NodePeer StartServer(object? options = null)
    {
        var peer = Start("server.js", options ?? new { });
        var listening = peer.WaitFor(line => line.Type() == "listening");
        peer.Port = listening.GetProperty("port").GetInt32();
        return peer;
    }

    /// <summary>Starts <paramref name="script"/> with <paramref name="options"/> as its JSON argument.</summary>
    /// <exception cref="InvalidOperationException">node or the installed packages are missing.</exception>
    public static NodePeer Start(string script, object options)
    {
        if (!Directory.Exists(Path.Combine(Folder, "node_modules", "socket.io")))
        {
            throw new InvalidOperationException($"The npm packages of {Folder} are not installed: run `npm ci` there (bash scripts/test.sh does it).");
        }
        var info = new ProcessStartInfo("node")
        {
            WorkingDirectory = Folder,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(script);
        info.ArgumentList.Add(JsonSerializer.Serialize(options));
        var process = Process.Start(info) ?? throw new InvalidOperationException("node could not be started: install the Debian package nodejs.");
        var peer = new NodePeer(process);
        process.OutputDataReceived += (_, e) => peer.Received(e.Data);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (peer.errors)
                {
                    peer.errors.Add(e.Data);
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return peer;
    }

    /// <summary>Sends one command line.</summary>
    public void Send(object command)
    {
        process.StandardInput.WriteLine(command is JsonNode node ? node.ToJsonString() : JsonSerializer.Serialize(command));
        process.StandardInput.Flush();
    }

    /// <summary>The first line at or after <paramref name="from"/> that <paramref name="match"/> accepts, waiting for it.</summary>
    /// <exception cref="TimeoutException">None came within the limit (20 s unless given), or the process ended.</exception>
    public JsonElement WaitFor(Func<JsonElement, bool> match, int from = 0, TimeSpan? limit = null) => WaitForIndex(match, from, limit).Line;

    /// <summary>Like <see cref="WaitFor"/>, with the line's index.</summary>
    public (JsonElement Line, int Index) WaitForIndex(Func<JsonElement, bool> match, int from = 0, TimeSpan? limit = null)
    {
        var end = Stopwatch.GetTimestamp() + (long)((limit ?? TimeSpan.FromSeconds(20)).TotalSeconds * Stopwatch.Frequency);
        lock (lines)
        {
            var next = from;
            while (true)
            {
                for (; next < lines.Count; next++)
                {
                    if (match(lines[next]))
                    {
                        return (lines[next], next);
                    }
                }
                var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), end);
                if (left <= TimeSpan.Zero || (process.HasExited && next >= lines.Count))
                {
                    throw new TimeoutException($"No such line from the node peer. Lines: {string.Join('\n', lines)}\nErrors: {Errors}");
                }
                Monitor.Wait(lines, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>The lines <paramref name="match"/> accepts, as they stand now.</summary>
    public List<JsonElement> All(Func<JsonElement, bool> match) => [.. Lines.Where(match)];

    /// <summary>Ends the process by its id and waits for it.</summary>
    public void Stop()
    {
        if (!process.HasExited)
        {
            process.Kill();
        }
        process.WaitForExit();
    }

    public void Dispose()
    {
        Stop();
        process.Dispose();
    }

    private void Received(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return;
        }
        JsonElement line;
        try
        {
            line = JsonDocument.Parse(text).RootElement.Clone();
        }
        catch (JsonException)
        {
            line = JsonSerializer.SerializeToElement(new { type = "text", text });
        }
        lock (lines)
        {
            lines.Add(line);
            Monitor.PulseAll(lines);
        }
    }
}

/// <summary>Reading the peer's lines.</summary>
public static class NodePeerLines
{
    /// <summary>The line's "type".</summary>
    public static string? Type(this JsonElement line) => line.TryGetProperty("type", out var type) ? type.GetString() : null;

    /// <summary>The text property <paramref name="name"/>, or none.</summary>
    public static string? Text(this JsonElement line, string name) =>
        line.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>True for a line of <paramref name="type"/> whose "event" is <paramref name="eventName"/> (when given).</summary>
    public static bool Is(this JsonElement line, string type, string? eventName = null) =>
        line.Type() == type && (eventName is null || line.Text("event") == eventName);
}
