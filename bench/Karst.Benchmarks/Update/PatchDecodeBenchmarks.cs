using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Karst.ContentBuilder;

namespace Karst.Benchmarks.Update;

/// <summary>
/// Applying patches with the player's decoder against the standard tool, <c>zstd -d --patch-from</c>,
/// on the same files read from the disk cache: the patches the content builder makes for the game's
/// version 2 against version 1 (small bundles, where the tool's process start dominates), and a
/// 64 MB bundle-like file patched by the builder's encoder (bytes decoded dominate). The decoder
/// also checks the SHA-256 of the base, the patch and the result, which the tool does not; its
/// output goes to no file, the tool's to /dev/null.
/// </summary>
[MemoryDiagnoser]
public class PatchDecodeBenchmarks
{
    private const string Game = "game 1 to 2";
    private const string Large = "64 MB bundle";

    private List<PatchFiles.Patch> patches = null!;

    [Params(Game, Large)]
    public string Files { get; set; } = Game;

    [GlobalSetup]
    public void Setup() => patches = PatchFiles.Read(Files == Game ? PatchFiles.GameSet : PatchFiles.LargeSet);

    [Benchmark(Baseline = true)]
    public void ZstdTool()
    {
        foreach (var patch in patches)
        {
            var info = new ProcessStartInfo(PatchFiles.Zstd) { UseShellExecute = false };
            foreach (var arg in new[] { "-q", "-d", "-f", $"--patch-from={patch.BaseFile}", patch.PatchFile, "-o", "/dev/null" })
            {
                info.ArgumentList.Add(arg);
            }
            using var process = Process.Start(info)!;
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"zstd failed on {patch.PatchFile}");
            }
        }
    }

    [Benchmark]
    public void Decoder()
    {
        foreach (var patch in patches)
        {
            using var baseFile = File.OpenRead(patch.BaseFile);
            using var encoded = File.OpenRead(patch.PatchFile);
            ContentDecoder.Decode(patch.Target, patch.Form, encoded, Stream.Null, baseFile);
        }
    }
}

/// <summary>The files of <see cref="PatchDecodeBenchmarks"/>, made once before the benchmark processes start and found by them through <see cref="FolderVariable"/>.</summary>
public static class PatchFiles
{
    public const string FolderVariable = "KARST_BENCH_PATCHES";
    public const string GameSet = "game.json";
    public const string LargeSet = "large.json";
    public const string Zstd = "/usr/bin/zstd";

    private const int LargeBytes = 64 << 20;

    /// <summary>One patch: the base it applies to, the patch, and the file it makes as the manifest vouches for it.</summary>
    public sealed record Patch(string BaseFile, string PatchFile, ManifestFile Target, ManifestForm Form);

    /// <summary>Builds the game's versions 1 and 2 with the content builder and makes the large pair, unless done before; sets <see cref="FolderVariable"/>.</summary>
    public static void Prepare()
    {
        if (!File.Exists(Zstd))
        {
            throw new InvalidOperationException("The patch benchmark compares with the standard zstd tool: install the Debian package \"zstd\".");
        }
        var folder = Path.Combine(Path.GetTempPath(), "karst-bench-patches");
        Directory.CreateDirectory(folder);
        var root = Karst.Testing.Repository.Root;
        Console.WriteLine("// Building the game's content versions 1 and 2 (skipped when unchanged) ...");
        Build(["--version", "1", "--out", Path.Combine(folder, "v1"), "--keys", Path.Combine(folder, "keys"), "--skip-unchanged"]);
        Build(["--version", "2", "--out", Path.Combine(folder, "v2"), "--keys", Path.Combine(folder, "keys"), "--skip-unchanged",
            "--overlay", Path.Combine(root, "game", "Versions", "2"), "--define", "CONTENT_V2"]);
        var downloads = Path.Combine(folder, "v2", "server", "DLC", "2");
        var manifest = ContentManifest.ReadUnchecked(File.ReadAllBytes(Path.Combine(downloads, ContentManifest.FileName)), out _)!;
        var game = manifest.Files.SelectMany(f => f.Patches.Select(p => new Patch(
            Path.Combine(folder, "v1", "server", "DLC", "1", f.Name), Path.Combine(downloads, ContentForms.NameOf(f, p)), f, p))).ToList();
        Write(Path.Combine(folder, GameSet), game);
        if (!File.Exists(Path.Combine(folder, LargeSet)))
        {
            Console.WriteLine("// Making a 64 MB bundle-like file, a changed copy and its patch ...");
            var (earlier, now) = LargePair();
            File.WriteAllBytes(Path.Combine(folder, "large.v1"), earlier);
            File.WriteAllBytes(Path.Combine(folder, "large.v2"), now);
            var patch = ContentEncoder.Patch(earlier, now);
            File.WriteAllBytes(Path.Combine(folder, "large.patch.zst"), patch);
            Write(Path.Combine(folder, LargeSet), [new Patch(Path.Combine(folder, "large.v1"), Path.Combine(folder, "large.patch.zst"), ContentManifest.Describe("large", now),
                new ManifestForm(patch.Length, ContentManifest.Sha256Hex(patch), ContentManifest.Sha256Hex(earlier)))]);
        }
        Console.WriteLine($"// Patches: {string.Join("; ", new[] { GameSet, LargeSet }.Select(s => Describe(Read(s, folder))))}");
        Environment.SetEnvironmentVariable(FolderVariable, folder);
    }

    /// <summary>The patches of a set, in a benchmark process.</summary>
    public static List<Patch> Read(string set, string? folder = null) =>
        JsonSerializer.Deserialize<List<Patch>>(File.ReadAllText(Path.Combine(folder ?? Environment.GetEnvironmentVariable(FolderVariable)!, set)))!;

    private static string Describe(List<Patch> set) => string.Create(CultureInfo.InvariantCulture,
        $"{set.Count} patches of {set.Sum(p => p.Form.Length)} B from bases of {set.Sum(p => new FileInfo(p.BaseFile).Length)} B to files of {set.Sum(p => p.Target.Length)} B");

    private static void Write(string path, List<Patch> set) => File.WriteAllText(path, JsonSerializer.Serialize(set));

    private static void Build(string[] args)
    {
        var output = new StringWriter();
        if (BuilderCommand.Run(args, output, output, interactive: false) != 0)
        {
            throw new InvalidOperationException($"The content build failed:\n{output}");
        }
    }

    /// <summary>
    /// A bundle-like file of text tables and incompressible blocks (as textures and sounds are), in
    /// 64 KB pieces, and a later version of it with pieces replaced, a piece inserted and one removed.
    /// </summary>
    private static (byte[] Earlier, byte[] Now) LargePair()
    {
        var random = new Random(21);
        var pieces = new List<byte[]>();
        for (var size = 0; size < LargeBytes; size += 64 << 10)
        {
            pieces.Add(pieces.Count % 2 == 0 ? TextPiece(random) : RandomPiece(random));
        }
        var changed = pieces.ToList();
        for (var i = 0; i < 16; i++)
        {
            var at = random.Next(changed.Count);
            changed[at] = at % 2 == 0 ? TextPiece(random) : RandomPiece(random);
        }
        changed.Insert(changed.Count / 3, TextPiece(random));
        changed.RemoveAt(changed.Count * 2 / 3);
        return ([.. pieces.SelectMany(p => p)], [.. changed.SelectMany(p => p)]);
    }

    private static byte[] RandomPiece(Random random)
    {
        var piece = new byte[64 << 10];
        random.NextBytes(piece);
        return piece;
    }

    private static byte[] TextPiece(Random random)
    {
        var text = new System.Text.StringBuilder();
        while (text.Length < 64 << 10)
        {
            text.Append(random.Next(100000)).Append("|monster").Append(random.Next(50)).Append('|').Append(random.NextDouble().ToString("0.00", CultureInfo.InvariantCulture)).Append('\n');
        }
        return System.Text.Encoding.UTF8.GetBytes(text.ToString(0, 64 << 10));
    }
}
