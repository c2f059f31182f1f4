/*
 * Runs a real download in a child process, kills it midway and lets a rig in the test process
 * carry on from what is left on disk. The server holds the reply back at a fixed offset, and the
 * child prints its position, which tells the test when to kill it. Both processes must work on the
 * same folder and the same url, name and hash, or the rig would not find the partial file.
 */
using System.Diagnostics;
using Karst.Tests.Support;

namespace Karst.Tests.update;

/// <summary>A download whose process dies in the middle resumes on the next start.</summary>
[Collection(TestEndpointsCollection.Name)]
public sealed class DownloadKillTests(TestEndpoints server)
{
    [Fact]
    public void A_process_killed_in_the_middle_of_a_download_leaves_a_partial_file_that_the_next_start_resumes()
    {
        var file = TestContent.Make("killed.bin", 4 * 1024 * 1024).WriteTo(server.Root);
        const int HeldAt = 1_500_000;
        server.HoldAt(file.Name, HeldAt);
        var url = $"{server.BaseUrl}/held/{file.Name}";
        using var rig = new DownloadRig();
        // Two levels above the save folder; the probe gets this path and has to arrive at the same
        // save folder from it.
        var work = Path.GetDirectoryName(Path.GetDirectoryName(rig.SaveFolder))!;

        using (var child = StartProbe(work, url, file))
        {
            var reached = new ManualResetEventSlim();
            child.OutputDataReceived += (_, e) =>
            {
                // Data is null at the end of the stream, which the pattern skips. "position " has
                // 9 characters, so the number starts at index 9.
                if (e.Data is { } line && line.StartsWith("position ") && long.Parse(line[9..]) >= HeldAt)
                {
                    reached.Set();
                }
            };
            child.BeginOutputReadLine();
            var arrived = reached.Wait(TimeSpan.FromSeconds(60));
            // Killed before the assertion, so the child does not live on when the wait has timed
            // out; after the exit it can no longer write to the file.
            child.Kill();
            child.WaitForExit();
            Assert.True(arrived, "the child did not report the first part of the file");
        }

        // The dead process wrote every byte it received before the server held the rest back.
        Assert.Equal(HeldAt, new FileInfo(rig.TempPath(file)).Length);
        Assert.False(File.Exists(rig.SavePath(file.Name)));

        server.Release(file.Name);
        rig.Add(url, file);
        // Only the missing part counts: 4,194,304 - 1,500,000 = 2,694,304 bytes.
        Assert.Equal(file.Length - HeldAt, rig.Downloader.size);
        rig.Downloader.StartDownload();
        rig.RunUntilFinished();

        Assert.Equal(["bytes=0-", $"bytes={HeldAt}-"], server.Requests.RangesFor($"/held/{file.Name}", 2));
        rig.AssertStored(file);
    }

    /// <summary>Starts the probe program, which downloads into the same work folder as the rig.</summary>
    private static Process StartProbe(string work, string url, TestContent file)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Karst.DownloadProbe.dll"), work, url, file.Name, file.Hash, file.Length.ToString() })
        {
            info.ArgumentList.Add(arg);
        }
        var process = Process.Start(info)!;
        // A redirected stream that nobody reads can fill its pipe and block the child, so the
        // error output is read and dropped.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }
}
