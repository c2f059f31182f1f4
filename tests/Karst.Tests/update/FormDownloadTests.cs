/*
 * Drives the download queue against a development server shared by the whole class, with each test
 * working in its own folder there. Serve writes the plain file, its compressed copy and its patch,
 * signs a manifest over them, puts the held file on the device and queues the download. A test
 * then starts the queue, runs it to the end and compares the stored bytes, the server's request
 * log and the rig's own records. Serve must run before StartDownload, since it also hands the
 * downloader the trust that the manifest was verified with.
 */
using System.Security.Cryptography;
using System.Text;
using Karst.Tests.Support;

namespace Karst.Tests.update;

/// <summary>
/// The download queue fetching a file in a smaller vouched form against the development server: a
/// patch from the file the device holds, else the compressed copy, decoded as the bytes arrive,
/// resumed from the encoded partial file, and refused forms falling back to the next.
/// </summary>
public sealed class FormDownloadTests : IClassFixture<UpdateServers>, IDisposable
{
    private const string Name = "textasset";

    private static readonly byte[] Earlier = Table(seed: 1, rows: 6000);
    /// <summary>
    /// Now is Earlier with one 16-byte row put in at byte 5000 (an offset, not a row number) and
    /// another added at the end, so it is 32 bytes longer and shares nearly everything with its
    /// base. That keeps the patch smaller than the compressed copy.
    /// </summary>
    private static readonly byte[] Now = [.. Earlier[..5000], .. "7|dragon|12|0.5\n"u8, .. Earlier[5000..], .. "6000|imp|3|0.25\n"u8];

    private readonly DownloadRig rig = new();
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly string folder;
    private readonly string baseUrl;
    private readonly RequestLog requests;
    private readonly byte[] compressed = ContentEncoder.Compress(Now);
    private readonly byte[] patch = ContentEncoder.Patch(Earlier, Now);

    public FormDownloadTests(UpdateServers servers)
    {
        // The server and its request log outlive a single test, so a fresh folder name gives each
        // test URLs that no other test has asked for.
        folder = Path.Combine(servers.Root, Guid.NewGuid().ToString("N"));
        // Creating the subfolder for the forms creates the test's own folder above it as well.
        Directory.CreateDirectory(Path.Combine(folder, ContentForms.Folder));
        var (url, log) = servers.Get(UpdateServers.Dev);
        baseUrl = $"{url}/{Path.GetFileName(folder)}";
        requests = log;
    }

    public void Dispose()
    {
        rig.Dispose();
        key.Dispose();
        // The version store's state is static and Serve reads it to find the held file, so it is
        // reset to keep one test from affecting the next.
        VersionStore.Reset();
    }

    /// <summary>
    /// Builds rows such as "0|monster42|5310". The same seed and row count give the same bytes,
    /// while another seed gives a file with another hash.
    /// </summary>
    private static byte[] Table(int seed, int rows)
    {
        var random = new Random(seed);
        var text = new StringBuilder();
        for (var i = 0; i < rows; i++)
        {
            text.Append(i).Append('|').Append("monster").Append(random.Next(100)).Append('|').Append(random.Next(1000, 9999)).Append('\n');
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>
    /// A patch carries the hash of the one file it applies to. A compressed copy has null there, as
    /// it needs no base.
    /// </summary>
    private static ManifestForm FormOf(byte[] encoded, byte[]? baseFile = null) =>
        new(encoded.Length, ContentManifest.Sha256Hex(encoded), baseFile is null ? null : ContentManifest.Sha256Hex(baseFile));

    /// <summary>
    /// Serves <see cref="Now"/>, its compressed copy and its patch from <see cref="Earlier"/> (the
    /// served bytes as given, else as made), signs a manifest that vouches for them as made (or for
    /// <paramref name="vouchedCompressed"/>, without the patch unless <paramref name="withPatch"/>),
    /// and queues the file with the device holding <paramref name="held"/>. The manifest vouches for
    /// <paramref name="alsoVouched"/> too.
    /// </summary>
    private ManifestFile Serve(byte[]? held, byte[]? servedCompressed = null, byte[]? servedPatch = null, ManifestForm? vouchedCompressed = null, bool withPatch = true, ManifestFile? alsoVouched = null)
    {
        // The plain file is served unaltered in every test, so the last fallback can succeed.
        File.WriteAllBytes(Path.Combine(folder, Name), Now);
        // What is vouched for here and what is written below are chosen separately. Giving them
        // different bytes makes a form that fails its hash, while giving both the same bad bytes
        // makes one that only decoding can refuse.
        var file = ContentManifest.Describe(Name, Now) with
        {
            Compressed = vouchedCompressed ?? FormOf(compressed),
            Patches = withPatch ? [FormOf(patch, Earlier)] : [],
        };
        File.WriteAllBytes(Path.Combine(folder, ContentForms.CompressedName(Name)), servedCompressed ?? compressed);
        // The patch is written even when withPatch is false. Leaving it out of the manifest is
        // what keeps it from being offered.
        File.WriteAllBytes(Path.Combine(folder, ContentForms.PatchName(Name, ContentManifest.Sha256Hex(Earlier))), servedPatch ?? patch);
        var manifest = new ContentManifest(2, DateTimeOffset.UtcNow.AddDays(30), ContentManifest.Describe("ver", []), ContentManifest.Describe(MainScript.PackagePath, [1]), alsoVouched is null ? [file] : [file, alsoVouched]);
        var trust = new ContentTrust(TestSigning.PublicKey(key), rig.SaveFolder);
        Assert.True(trust.Verify(TestSigning.Manifest(manifest, key), "the test", ManifestOrigin.Package).Accepted);
        rig.Downloader.trust = trust;
        if (held is not null)
        {
            // The held file has to be on disk before HeldFile.Find looks for it below, or no patch
            // would be among the choices.
            File.WriteAllBytes(rig.SavePath(Name), held);
        }
        var forms = DownloadForm.Choices(file, HeldFile.Find(rig.SaveFolder, Name, VersionStore.Store, VersionStore.Damaged));
        // The hash and length given here are those of the decoded file. Each form brings the
        // length and hash of its own encoded bytes.
        rig.Downloader.AddDownload($"{baseUrl}/{Name}", Name, rig.SavePath(Name), VersionStore.ComputeFileHash(Now), Now.Length, forms);
        return file;
    }

    /// <summary>Which of the file and its forms were asked for, once at least <paramref name="atLeast"/> were (the server logs a request after answering it).</summary>
    private IReadOnlyList<string> AllPaths(int atLeast)
    {
        var prefix = $"/{Path.GetFileName(folder)}/";
        var paths = new List<string>();
        // The result follows this fixed order (plain, compressed, patch), not the order in which
        // the requests came.
        foreach (var candidate in new[] { Name, ContentForms.CompressedName(Name), ContentForms.PatchName(Name, ContentManifest.Sha256Hex(Earlier)) })
        {
            if (requests.RangesFor(prefix + candidate, 0).Count > 0)
            {
                paths.Add(candidate);
            }
        }
        SpinWait.SpinUntil(() => paths.Count >= atLeast, TimeSpan.FromSeconds(2));
        return paths;
    }

    private void AssertStoredAndClean()
    {
        // Besides the exact bytes, no partial file may be left in the save folder, whichever form
        // was tried.
        Assert.Equal(Now, File.ReadAllBytes(rig.SavePath(Name)));
        Assert.Empty(Directory.EnumerateFiles(rig.SaveFolder, "*.part"));
    }

    /// <summary>
    /// The second row holds a file whose hash is not the patch's base, so the patch is passed over
    /// although the device does hold something.
    /// </summary>
    [Theory]
    [InlineData("the file it was patched from", "patch")]
    [InlineData("another file", "compressed")]
    [InlineData("nothing", "compressed")]
    public void The_smallest_vouched_form_the_device_can_use_is_fetched_decoded_and_stored(string held, string fetched)
    {
        Serve(held switch { "nothing" => null, "another file" => Table(seed: 9, rows: 100), _ => Earlier });
        var expected = fetched == "patch" ? patch : compressed;
        // The size is that of the chosen form's encoded bytes, known before the start, and not
        // Now.Length.
        Assert.Equal(expected.Length, rig.Downloader.size);

        rig.Downloader.StartDownload();
        rig.RunUntilFinished();

        AssertStoredAndClean();
        // The whole list is compared, so fetching a second form or the plain file as well would
        // fail the test.
        Assert.Equal([fetched == "patch" ? ContentForms.PatchName(Name, ContentManifest.Sha256Hex(Earlier)) : ContentForms.CompressedName(Name)], AllPaths(1));
        Assert.Equal(rig.Downloader.size, rig.Downloader.GetDownloadSize());
    }

    [Fact]
    public void A_cut_off_patch_resumes_from_its_encoded_partial_file_and_ends_byte_identical()
    {
        var file = Serve(Earlier);
        // With Earlier on the device the first choice is the patch. The partial file's path
        // depends on both the decoded file's hash and the form.
        var form = DownloadForm.Choices(file, HeldFile.Find(rig.SaveFolder, Name, VersionStore.Store, VersionStore.Damaged))[0];
        var half = patch.Length / 2;
        File.WriteAllBytes(FormDecoding.EncodedPathOf(rig.SavePath(Name), VersionStore.ComputeFileHash(Now), form), patch[..half]);
        // Serve queued the file before the partial file existed. The queue is emptied and the file
        // added again so that the half already on disk is counted.
        rig.Downloader.Clear();
        rig.Downloader.AddDownload($"{baseUrl}/{Name}", Name, rig.SavePath(Name), VersionStore.ComputeFileHash(Now), Now.Length, [form, .. DownloadForm.Choices(file, null)]);
        // Only the rest is still to fetch: for a patch of 101 bytes, half is 50 and the size is
        // 51.
        Assert.Equal(patch.Length - half, rig.Downloader.size);

        rig.Downloader.StartDownload();
        rig.RunUntilFinished();

        AssertStoredAndClean();
        // A single request with an open-ended range proves that the first half was not fetched
        // again.
        Assert.Equal([$"bytes={half}-"], requests.RangesFor($"/{Path.GetFileName(folder)}/{ContentForms.PatchName(Name, ContentManifest.Sha256Hex(Earlier))}", 1));
    }

    /// <summary>
    /// In the first two rows the served bytes differ from the vouched hash. In the last two they
    /// match it, so the refusal has to come from decoding.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "a patch altered on the server", "compressed" },
        { "a compressed copy altered on the server", "file" },
        { "a truncated zstd frame vouched for as the compressed copy", "file" },
        { "a frame that decodes to more bytes than the file's vouched length", "file" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_form_the_decoder_refuses_leaves_nothing_stored_and_the_next_form_is_fetched(string refused, string then)
    {
        // One flipped bit in a copy keeps the length the same and leaves the arrays used for the
        // expected values untouched.
        var altered = (byte[] form) =>
        {
            var copy = form.ToArray();
            copy[copy.Length / 2] ^= 0x10;
            return copy;
        };
        var truncated = compressed[..^9];
        // Decodes to Now plus 10 more bytes. All of Now comes out correctly first, so only the
        // file's vouched length shows that the output is too long.
        var longer = ContentEncoder.Compress([.. Now, .. "more rows\n"u8]);
        switch (refused)
        {
            case "a patch altered on the server":
                // Only this case holds Earlier and offers the patch, so its next form is the
                // compressed copy. The others offer just the compressed copy and fall back to the
                // plain file.
                Serve(Earlier, servedPatch: altered(patch));
                break;
            case "a compressed copy altered on the server":
                Serve(null, servedCompressed: altered(compressed), withPatch: false);
                break;
            case "a truncated zstd frame vouched for as the compressed copy":
                Serve(null, servedCompressed: truncated, vouchedCompressed: FormOf(truncated), withPatch: false);
                break;
            default:
                Serve(null, servedCompressed: longer, vouchedCompressed: FormOf(longer), withPatch: false);
                break;
        }
        var stored = new List<bool>();

        rig.Downloader.StartDownload();
        rig.RunUntil(() =>
        {
            // Looks at the save path each time the condition is polled. No file, the old file and
            // the finished file are all fine; any other bytes mean refused output was stored.
            stored.Add(File.Exists(rig.SavePath(Name)) && !File.ReadAllBytes(rig.SavePath(Name)).SequenceEqual(Now) && !File.ReadAllBytes(rig.SavePath(Name)).SequenceEqual(Earlier));
            return rig.Finished > 0;
        }, "the queue's finish");

        Assert.DoesNotContain(true, stored);
        AssertStoredAndClean();
        Assert.Contains(rig.Log.Warnings, w => w.Contains("is refused", StringComparison.Ordinal));
        // Checks for membership only, because the refused form was requested too and may be in the
        // list.
        Assert.Contains(then == "file" ? Name : ContentForms.CompressedName(Name), AllPaths(2));
    }

    /// <summary>
    /// With one slot and another file in line, the refused form's next form takes the slot over (it is
    /// fetched before the file in line) and starts as soon as the refusal reaches the main thread: no
    /// frame runs its check with the refused form still in the queue's list.
    /// </summary>
    [Fact]
    public void The_next_form_takes_over_the_refused_forms_slot_before_the_file_in_line_without_waiting_for_a_frame()
    {
        // With a single slot, the order of the starts shows who got it after the refusal.
        rig.Downloader.maxDownloads = 1;
        var altered = compressed.ToArray();
        altered[altered.Length / 2] ^= 0x10;
        var other = Encoding.UTF8.GetBytes("a file in line after the refused one\n");
        // Serve queues the refused file first, so "other" is behind it in line. The signed
        // manifest has to vouch for "other" as well.
        Serve(null, servedCompressed: altered, withPatch: false, alsoVouched: ContentManifest.Describe("other", other));
        File.WriteAllBytes(Path.Combine(folder, "other"), other);
        rig.Downloader.AddDownload($"{baseUrl}/other", "other", rig.SavePath("other"), VersionStore.ComputeFileHash(other), other.Length);
        var refusedSeen = false;

        rig.Downloader.StartDownload();
        rig.RunUntil(() =>
        {
            // Polled over the whole run and kept once true: a refused entry still first in the
            // list means its replacement waited for a frame.
            refusedSeen |= rig.Downloader.downloads[0] is { finished: true, failure: DownloadFailure.Refused };
            return rig.Finished > 0;
        }, "the queue's finish");

        AssertStoredAndClean();
        Assert.Equal(other, File.ReadAllBytes(rig.SavePath("other")));
        // Cutting off the base URL and its slash leaves the bare names. The plain file must start
        // between its refused compressed copy and "other".
        Assert.Equal([ContentForms.CompressedName(Name), Name, "other"], rig.Starts.Select(url => url[(baseUrl.Length + 1)..]));
        Assert.False(refusedSeen, "a frame began with the refused form still queued: its next form waited for the frame's check");
    }
}
