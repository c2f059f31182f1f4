/*
 * Damages one file's bytes inside the packed store "res" of a device that already holds version 2,
 * then checks that the player notices and restores them. One test leaves the discovery to the next
 * start, which prompts for a download; the other asks for a repair while the game runs, which
 * leaves the file loose until a further start packs it. Damage overwrites the bytes in place, and
 * StoredBytes reads the result back for comparison with the server's copy.
 */
using Karst.EndToEnd.Tests.Support;
using Karst.Tests.Support;
using static Karst.UpdaterTexts;

namespace Karst.EndToEnd.Tests.update;

/// <summary>A resource store damaged on the device: found when it is opened for a version or on request, fetched again and packed back in.</summary>
[Collection(BuiltGameCollection.Name)]
public sealed class DamagedStoreTests(BuiltGame game) : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    private string Save => data.File("DLC/");

    /// <summary>
    /// The second case keeps the length and the CRC-32 that the store's entry records, so a check
    /// of those two alone would let it pass.
    /// </summary>
    public static TheoryData<string> Damages => ["a flipped byte", "other bytes with the same CRC-32"];

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_file_in_the_store_is_found_at_the_next_start_fetched_again_and_packed_back_in(string damage)
    {
        await using var site = await UpdateSite.Version2AcceptedAsync(game, data.Path);
        var server = site.Root + "/DLC/2/";
        // Read before the damage: its length is the size the store must have again once the file
        // is packed back in.
        var whole = File.ReadAllBytes(Save + "res");
        Damage("textasset", damage);

        using var run = new PlayerRun(game.Content.Package, data.Path, site.Url);
        var prompt = run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad);
        // Just the damaged file may be queued; the rest of the version is not fetched again.
        Assert.Equal(["textasset"], run.Downloader.downloads.Select(d => d.name));
        Assert.Contains(run.Log.Warnings, w => w.Contains("holds 'textasset' damaged", StringComparison.Ordinal));
        prompt.OnClickOk();
        run.UntilHandedOver();

        Assert.True(MainScript.Success, string.Join("\n", run.Log.Errors));
        Assert.Equal(File.ReadAllBytes(server + "textasset"), StoredBytes("textasset"));
        // Every other file of the start set is as it was, and nothing is left loose.
        Assert.Equal(whole.Length, new FileInfo(Save + "res").Length);
        var manifest = ContentManifest.ReadUnchecked(File.ReadAllBytes(server + ContentManifest.FileName), out _)!;
        foreach (var entry in VersionStore.ReadVersionList(server + "ver", true).Skip(1).Where(e => manifest.InStartSet(e.name)))
        {
            Assert.Equal(File.ReadAllBytes(server + entry.name), StoredBytes(entry.name));
            Assert.False(File.Exists(Save + entry.name), $"{entry.name} was left loose");
        }
        VersionStore.Reset();
    }

    [Fact]
    public async Task Verify_and_repair_called_while_the_game_runs_fetches_a_damaged_file_loose_and_the_next_start_packs_it_back_in()
    {
        await using var site = await UpdateSite.StartAsync(UpdateSite.Dev);
        site.Publish(2, game.Version2Downloads);
        var server = site.Root + "/DLC/2/";
        using (var run = new PlayerRun(game.Content.Package, data.Path, site.Url))
        {
            run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad).OnClickOk();
            run.UntilHandedOver();
            // Damaged only after the hand-over, when the start's own checks are over, so it is the
            // explicit request below that has to find it.
            Damage("prefab", "a flipped byte");

            // As script code calls it, from the game's scene.
            ContentRepair? repaired = null;
            ContentRepair.VerifyAndRepair(r => repaired = r);
            run.Until(() => repaired is not null, "the repair");

            Assert.Null(repaired!.Error);
            Assert.Equal(["prefab"], repaired.Damaged.Select(d => d.Name));
            Assert.Equal(["prefab"], repaired.Repaired);
            // The repair leaves no entry for the file in the open store; its good bytes lie loose
            // in the save folder instead.
            Assert.Null(VersionStore.Store.GetFile("prefab"));
            Assert.Equal(File.ReadAllBytes(server + "prefab"), File.ReadAllBytes(Save + "prefab"));
        }

        using (var next = new PlayerRun(game.Content.Package, data.Path, site.Url))
        {
            // No dialog is accepted here, because the loose file already matches the server's and
            // nothing needs downloading.
            next.UntilHandedOver();
            Assert.Empty(next.DownloadsAtHandOver);
        }
        Assert.False(File.Exists(Save + "prefab"), "the repaired file was not packed back into the store");
        Assert.Equal(File.ReadAllBytes(server + "prefab"), StoredBytes("prefab"));
        VersionStore.Reset();
    }

    /// <summary>Damages the bytes of <paramref name="name"/> inside the save folder's store, keeping their length.</summary>
    private void Damage(string name, string how)
    {
        var store = new ResourceStore();
        Assert.True(store.Load(Save + "res"));
        var entry = store.GetFile(name)!;
        using var file = File.Open(Save + "res", FileMode.Open, FileAccess.ReadWrite);
        var bytes = new byte[entry.len];
        file.Position = entry.offset;
        file.ReadExactly(bytes);
        if (how == "a flipped byte")
        {
            // XOR with a non-zero value changes the byte whatever it was (0x00 becomes 0x5a); the
            // entry must hold at least one byte.
            bytes[bytes.Length / 2] ^= 0x5a;
        }
        else
        {
            bytes = Crc32Forgery.SameCrc(bytes);
            // Proves the forgery: if the CRC differed, this case would show no more than the
            // flipped byte does.
            Assert.Equal(entry.hash, VersionStore.ComputeFileHash(bytes));
        }
        // Reading moved the position to the entry's end, so without this the write would land on
        // whatever follows it.
        file.Position = entry.offset;
        file.Write(bytes);
    }

    private byte[] StoredBytes(string name) => DeviceFiles.InStore(Save, name);
}
