using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Karst.Testing;

/// <summary>
/// A real nginx serving a folder on a loopback port, as a production update server would: its
/// configuration, logs and temporary files live in a fresh folder, it runs in the foreground as a
/// single child process, and disposing ends that process by its id. The access log records each
/// request's method, path, "Range" header, status and the bytes of the body sent.
/// </summary>
public sealed class NginxServer : IDisposable
{
    /// <summary>Why nginx tests are skipped on a machine without it.</summary>
    public const string MissingMessage = "nginx is not installed: install the Debian package \"nginx\"";

    private const int StartAttempts = 5;

    private readonly Process process;
    private readonly string prefix;

    private NginxServer(Process process, string prefix, string root, int port)
    {
        this.process = process;
        this.prefix = prefix;
        Root = root;
        BaseUrl = $"http://127.0.0.1:{port}";
    }

    /// <summary>The nginx program, or null when it is not installed.</summary>
    public static string? Executable { get; } =
        new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx", "/usr/local/nginx/sbin/nginx" }.FirstOrDefault(File.Exists);

    /// <summary>The served folder.</summary>
    public string Root { get; }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>Starts nginx serving <paramref name="root"/>; <paramref name="serverDirectives"/> are added to its server block.</summary>
    /// <exception cref="InvalidOperationException">nginx is missing or would not start.</exception>
    public static NginxServer Start(string root, string serverDirectives = "")
    {
        var nginx = Executable ?? throw new InvalidOperationException(MissingMessage);
        root = Path.GetFullPath(root);
        var problems = "";
        for (var attempt = 0; attempt < StartAttempts; attempt++)
        {
            var prefix = Directory.CreateTempSubdirectory("karst-nginx-").FullName;
            var port = FreePort();
            File.WriteAllText(Path.Combine(prefix, "nginx.conf"), Config(prefix, root, port, serverDirectives));
            var info = new ProcessStartInfo(nginx)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf"), "-e", Path.Combine(prefix, "error.log") })
            {
                info.ArgumentList.Add(arg);
            }
            var process = Process.Start(info)!;
            process.ErrorDataReceived += (_, _) => { };
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            if (SpinWait.SpinUntil(() => process.HasExited || Accepts(port), TimeSpan.FromSeconds(10)) && !process.HasExited)
            {
                return new NginxServer(process, prefix, root, port);
            }
            // Another program took the port between the probe and the start: try another one.
            if (!process.HasExited)
            {
                process.Kill();
            }
            process.WaitForExit();
            problems = ReadShared(Path.Combine(prefix, "error.log"));
            Directory.Delete(prefix, recursive: true);
        }
        throw new InvalidOperationException($"nginx would not start: {problems}");
    }

    /// <summary>The requests nginx has logged so far: method, path, "Range" header (null when none), status and the bytes of the body it sent.</summary>
    public IReadOnlyList<(string Method, string Path, string? Range, int Status, long Bytes)> Requests()
    {
        var list = new List<(string, string, string?, int, long)>();
        foreach (var line in ReadShared(Path.Combine(prefix, "access.log")).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // Format: METHOD PATH "RANGE" STATUS BYTES, with "-" for a missing header.
            var firstQuote = line.IndexOf('"');
            var lastQuote = line.LastIndexOf('"');
            var head = line[..firstQuote].Trim().Split(' ');
            var range = line[(firstQuote + 1)..lastQuote];
            var tail = line[(lastQuote + 1)..].Trim().Split(' ');
            list.Add((head[0], head[1], range == "-" ? null : range, int.Parse(tail[0], CultureInfo.InvariantCulture), long.Parse(tail[1], CultureInfo.InvariantCulture)));
        }
        return list;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
        }
        process.WaitForExit();
        process.Dispose();
        Directory.Delete(prefix, recursive: true);
    }

    private static string Config(string prefix, string root, int port, string serverDirectives) => $$"""
        daemon off;
        master_process off;
        worker_processes 1;
        pid {{prefix}}/nginx.pid;
        error_log {{prefix}}/error.log warn;
        events { worker_connections 512; }
        http {
            log_format served '$request_method $uri "$http_range" $status $body_bytes_sent';
            access_log {{prefix}}/access.log served;
            client_body_temp_path {{prefix}}/client_body;
            proxy_temp_path {{prefix}}/proxy;
            fastcgi_temp_path {{prefix}}/fastcgi;
            uwsgi_temp_path {{prefix}}/uwsgi;
            scgi_temp_path {{prefix}}/scgi;
            types { text/plain txt; }
            default_type application/octet-stream;
            sendfile on;
            keepalive_requests 100000;
            server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                {{serverDirectives}}
            }
        }
        """;

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static string ReadShared(string path)
    {
        if (!File.Exists(path))
        {
            return "";
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
