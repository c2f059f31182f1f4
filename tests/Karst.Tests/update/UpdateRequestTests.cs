/*
 * Checks how UpdateRequest ends when the server sends too much, sends other bytes or fails. A test
 * puts content under the server's root, plans faults for that name if it needs them, and passes
 * the request to Run, which steps the headless host until the routine is done. The outcome is read
 * from Data and Error, the file on disk and the server's record of requests. The server is
 * injected rather than made here, so names differ per case to keep plans and counts apart.
 */
using System.Globalization;
using System.Security.Cryptography;
using Karst.Engine;
using Karst.Engine.Hosting;
using Karst.Tests.Support;

namespace Karst.Tests.update;

/// <summary>The update flow's own requests against a misbehaving server: limits while the body arrives, the signed length and hash, and retries.</summary>
[Collection(FaultServerCollection.Name)]
public sealed class UpdateRequestTests(FaultServer server) : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly LogCapture log = new();
    private readonly HeadlessHost host = new(frameDeltaSeconds: 0.05);

    public void Dispose()
    {
        // The host goes first, while the log still captures and the folder still exists; disposing
        // the log puts the previous sinks back.
        host.Dispose();
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>Runs the request in a routine until it has ended; no time-outs, so only the server decides when.</summary>
    private UpdateRequest Run(UpdateRequest request)
    {
        request.Timeouts = default;
        request.RetryDelay = 0.01f;
        request.Random = new Random(3);
        new SceneObject("flow").AddComponent<RoutineHost>().StartRoutine(request.Run());
        Assert.True(host.RunUntil(() => request.IsDone, 2000, TimeSpan.FromMilliseconds(50)), $"{request.What} did not end");
        return request;
    }

    [Fact]
    public void A_body_held_in_memory_is_refused_as_soon_as_it_passes_its_limit()
    {
        server.Plan("endless.txt", new Fault.Endless());
        TestContent.Make("endless.txt", 10).WriteTo(server.Root);

        var request = Run(UpdateRequest.ToMemory(server.Url("endless.txt"), "the version file", 16 * 1024));

        Assert.Null(request.Data);
        Assert.StartsWith("the version file is longer than the 16384 bytes it may have (", request.Error);
        // Refused with the block that passed the limit: never more than one block beyond it was read.
        var read = long.Parse(request.Error!.Split('(')[1].Split(' ')[0], CultureInfo.InvariantCulture);
        // From 16385, one byte past the limit, to 81920, the limit plus a block of 64 KiB.
        Assert.InRange(read, 16 * 1024 + 1, (16 * 1024) + (64 * 1024));
        // A single request: passing the limit is final and is not tried again.
        Assert.Single(server.Served("endless.txt"));
    }

    /// <summary>
    /// A null fault serves the file as it is; a null refusal means it is accepted. The third row
    /// keeps the length at 311, so that the hash alone gives it away.
    /// </summary>
    public static TheoryData<string, Fault?, string?> ListAnswers => new()
    {
        { "the vouched list", null, null },
        { "an endless list", new Fault.Endless(), "the server's version list is longer than the 311 bytes the signed manifest (version 7) says (" },
        { "a list of the same length with other bytes", new Fault.OtherCopy(311, Whole: true), "the SHA-256 of the server's version list is " },
    };

    [Theory]
    [MemberData(nameof(ListAnswers))]
    public void A_body_written_to_a_file_must_be_the_length_and_SHA_256_the_manifest_vouches_for(string what, Fault? fault, string? refusal)
    {
        var name = $"list-{string.Concat(what.Where(char.IsAsciiLetterOrDigit))}";
        var list = TestContent.Make(name, 311).WriteTo(server.Root);
        if (fault is not null)
        {
            server.Plan(name, fault);
        }
        var vouched = new ManifestFile("ver", list.Length, Convert.ToHexStringLower(SHA256.HashData(list.Bytes)));
        var target = folder.File("save/ver.part");

        // 1 << 30 is far above 311, so the manifest's length is what stops the endless list.
        var request = Run(UpdateRequest.ToFile(server.Url(name), "the server's version list", target, 1 << 30, vouched, 7));

        if (refusal is null)
        {
            Assert.Null(request.Error);
            Assert.Equal(list.Bytes, File.ReadAllBytes(target));
            return;
        }
        Assert.StartsWith(refusal, request.Error);
        Assert.False(File.Exists(target), "a refused list is left on the disk");
    }

    /// <summary>
    /// Faults are used up one per request, then the file itself is served: three faults leave the
    /// fourth attempt to succeed, four exhaust the attempts, and a 404 ends the request at the
    /// first.
    /// </summary>
    public static TheoryData<Fault[], int, string?> Failures => new()
    {
        { [new Fault.Status(503), new Fault.Status(502), new Fault.Status(429)], 4, null },
        { [new Fault.Status(503), new Fault.Status(503), new Fault.Status(500), new Fault.Status(503)], 4, "HTTP/1.1 503 Service Unavailable" },
        { [new Fault.Status(404)], 1, "HTTP/1.1 404 Not Found" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Transient_failures_are_tried_again_after_the_back_off_up_to_four_attempts_and_others_are_reported_at_once(Fault[] faults, int attempts, string? error)
    {
        // Two rows share 4 attempts, so the error's length tells them apart: "retried-4-0.txt" and
        // "retried-4-32.txt".
        var name = $"retried-{attempts}-{error?.Length ?? 0}.txt";
        var file = TestContent.Make(name, 2000).WriteTo(server.Root);
        server.Plan(name, faults);

        var request = Run(UpdateRequest.ToMemory(server.Url(name), "the version file", 16 * 1024));

        Assert.Equal(attempts, server.Served(name).Count);
        Assert.Equal(error, request.Error);
        Assert.Equal(error is null ? file.Bytes : null, request.Data);
        // One warning per repeat: 4 attempts leave 3, a lone 404 leaves none.
        Assert.Equal(attempts - 1, log.Warnings.Count(w => w.Contains("failed, trying again") && w.Contains(name)));
    }

    /// <summary>A behaviour that only runs routines.</summary>
    private sealed class RoutineHost : Behaviour;
}
