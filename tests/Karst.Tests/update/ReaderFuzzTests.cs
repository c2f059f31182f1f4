/*
 * Feeds damaged bytes to the two binary readers of the update code and checks that each case ends
 * in one of two ways. A valid file is built with the production writers, `Mutations.Of` derives
 * the damaged variants, and each variant is written over the same path and read back. The list
 * reader refuses by throwing `VersionListException`, while the store reader refuses by returning
 * false and logging. Whatever is accepted must still keep the format's rules, and the final counts
 * show that the mutations really exercised the refusals.
 */
using System.Diagnostics;
using Karst.Tests.Support;
using Xunit.Abstractions;

namespace Karst.Tests.update;

/// <summary>Damaged version lists and stores: every one is read or refused the reader's own way, and none throws anything else.</summary>
public sealed class ReaderFuzzTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        // `VersionStore` holds static state that reading a list fills, so it is cleared for the
        // tests that follow.
        VersionStore.Reset();
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>A valid version list: the store and three bundles, one with a name of two-byte characters.</summary>
    private byte[] ValidList()
    {
        var path = folder.File("valid-ver");
        VersionStore.WriteVersionList(path, 12,
        [
            new FileEntry { name = "res", len = 123_456, hash = "0a1b2c3d" },
            new FileEntry { name = "scene", len = 70_000, hash = "DEADBEEF" },
            new FileEntry { name = "table", len = 0, hash = "00000000" },
            new FileEntry { name = "größe.bundle", len = 5, hash = "cbf43926" },
        ]);
        return File.ReadAllBytes(path);
    }

    /// <summary>A valid store of three small files.</summary>
    private byte[] ValidStore()
    {
        var build = Directory.CreateDirectory(folder.File("build")).FullName;
        foreach (var (name, content) in new[] { ("alpha", "first file"), ("beta", "second"), ("gamma.bundle", "the third and longest") })
        {
            File.WriteAllText(Path.Combine(build, name), content);
        }
        // This call writes the store as `res` into the build folder, which is where the next line
        // reads it.
        VersionStore.BuildVersionFiles(build, ["alpha", "beta", "gamma.bundle"], 1);
        return File.ReadAllBytes(Path.Combine(build, "res"));
    }

    [Fact]
    public void Damaged_version_lists_are_read_or_refused_with_the_readers_own_exception()
    {
        var clock = Stopwatch.StartNew();
        var path = folder.File("ver");
        int read = 0, refused = 0;
        foreach (var (what, bytes) in Mutations.Of(ValidList(), flips: 1200))
        {
            File.WriteAllBytes(path, bytes);
            try
            {
                var entries = VersionStore.ReadVersionList(path, server: true);
                // Damage may go unnoticed, for instance a flipped digit in a hash, but what is
                // returned must still have a permitted name, a length of zero or more and a
                // well-formed hash. The store's own name is allowed here because a version list
                // has an entry for it.
                Assert.All(entries, e => Assert.True(ContentNames.Refusal(e.name, storeAllowed: true) is null && e.len >= 0 && VersionStore.IsHashText(e.hash), what));
                read++;
            }
            catch (VersionListException e)
            {
                // Only the reader's own exception is caught. Anything else, a failed assertion
                // included, leaves the loop and fails the test.
                Assert.Equal(path, e.File);
                refused++;
            }
        }
        output.WriteLine($"version lists: {read + refused} cases, {read} read, {refused} refused, {clock.ElapsedMilliseconds} ms");
        // More than half of the cases must be refused, or the test would say little about damaged
        // input.
        Assert.True(refused > read, "the mutations hardly damaged anything");
    }

    [Fact]
    public void Damaged_stores_are_opened_or_refused_and_an_opened_one_never_promises_bytes_it_lacks()
    {
        var clock = Stopwatch.StartNew();
        var path = folder.File("res");
        int opened = 0, refused = 0;
        foreach (var (what, bytes) in Mutations.Of(ValidStore(), flips: 1200))
        {
            File.WriteAllBytes(path, bytes);
            // A new store for each case keeps entries of an earlier one out of the checks.
            var store = new ResourceStore();
            if (store.Load(path))
            {
                // An entry's bytes must lie wholly between the end of the index and the end of the
                // file. The store's own name is not allowed inside a store, so `storeAllowed` is
                // left out.
                Assert.All(store.files, f => Assert.True(f.offset >= store.DataStart && f.offset + f.len <= bytes.Length && ContentNames.Refusal(f.name) is null, what));
                opened++;
            }
            else
            {
                refused++;
            }
        }
        output.WriteLine($"stores: {opened + refused} cases, {opened} opened, {refused} refused, {clock.ElapsedMilliseconds} ms");
        Assert.True(refused > 0 && opened > 0);
        // The log collects over the whole loop, so equal counts mean one error per refused store
        // and none for an opened one.
        Assert.Equal(refused, log.Errors.Count);
    }
}
