/*
 * Generates a table text in memory, then times two readers that turn it into Row records. Setup
 * prepares a temporary folder with the encryption settings, starts a headless host, points
 * Resources at that folder and checks samples of both results before anything is measured. The
 * baseline, PlainLoop, fills the fields by column position; the other benchmark passes the same
 * TextAsset to TXTDataTools. Cleanup undoes the static override and removes the folder.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Karst.Engine;
using Karst.Engine.Assets;
using Karst.Engine.Hosting;

namespace Karst.Benchmarks.Services;

/// <summary>
/// Reading a text table of 10,000 lines and 8 columns (integers, floats, texts and a vector) into
/// records: the shell's table reader (plain content, so the cipher's switch is read but nothing is
/// deciphered) against a plain split-and-parse loop that fills the same record type's fields
/// directly. Target: at most 2x.
/// </summary>
[MemoryDiagnoser]
public class TextTableBenchmarks
{
    private const int Lines = 10_000;

    private HeadlessHost host = null!;
    private string folder = null!;
    private TextAsset table = null!;
    private readonly TXTDataTools<Row> reader = new() { path = "bench/Rows.txt" };

    /// <summary>The record of one line.</summary>
    public sealed class Row
    {
        /// <summary>
        /// The fields stand in the order of the columns Setup writes, and PlainLoop picks cells by
        /// position, so a new or moved column must be changed in all three places.
        /// </summary>
        public int ID;
        public string Name = string.Empty;
        public float Speed;
        public int Hp;
        public int Attack;
        public float Range;
        public Vector3 Offset;
        public string Model = string.Empty;
    }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("karst-bench-table").FullName;
        host = new HeadlessHost(AppPaths.Under(folder));
        Directory.CreateDirectory(Path.Combine(folder, "Resources"));
        File.WriteAllText(Path.Combine(folder, "Resources", "EncryptionRules.asset.json"), """{ "type": "Karst.EncryptionScriptObject", "fields": { "Encryption": false } }""");
        // Resources is pointed at the folder only once the settings file is there, and before the
        // first read, so the reader finds encryption switched off.
        Resources.FolderOverride = Path.Combine(folder, "Resources");
        var random = new Random(10);
        var text = new StringBuilder();
        for (var i = 0; i < Lines; i++)
        {
            // The invariant culture keeps the decimal point: a decimal comma would add parts to
            // the vector cell, which is split on commas. Line i = 45 gets ID 1045 and model M5.
            text.Append(CultureInfo.InvariantCulture,
                $"{1000 + i}|Monster {i}|{random.NextDouble() * 10:0.##}|{random.Next(1, 500)}|{random.Next(1, 90)}|{random.NextDouble() * 5:0.###}|{random.Next(-5, 5)},{random.NextDouble():0.##},0|Assets/HotUpdateResources/Prefab/M{i % 40}.template.json\r\n");
        }
        table = new TextAsset(text.ToString());
        // Both must read the same records, or the comparison means nothing.
        var shell = reader.ReadTextAssset(table);
        var plain = PlainLoop();
        // PlainLoop keys its rows by ID, which starts at 1000, so 1234 is line i = 234 and 9999 is
        // line i = 8999. The counts cover the whole table; the contents are only sampled.
        if (shell.Count != Lines || plain.Count != Lines || shell[1234].Offset != plain[1234].Offset || shell[9999].Model != plain[9999].Model)
        {
            throw new InvalidOperationException("The shell's reader and the plain loop read different records.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The override is static and would outlive this class, still naming a folder that is about
        // to be deleted.
        Resources.FolderOverride = null;
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int PlainSplitAndParse() => PlainLoop().Count;

    [Benchmark]
    public int ShellTableReader() => reader.ReadTextAssset(table).Count;

    private Dictionary<int, Row> PlainLoop()
    {
        var rows = new Dictionary<int, Row>();
        // Each line ends in two separator characters, which leaves an empty piece between them;
        // removing empty entries drops it before its missing cells could be read.
        foreach (var line in table.Text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            var cells = line.Split('|');
            var offset = cells[6].Split(',');
            var row = new Row
            {
                ID = int.Parse(cells[0], CultureInfo.InvariantCulture),
                Name = cells[1].Trim(),
                Speed = float.Parse(cells[2], CultureInfo.InvariantCulture),
                Hp = int.Parse(cells[3], CultureInfo.InvariantCulture),
                Attack = int.Parse(cells[4], CultureInfo.InvariantCulture),
                Range = float.Parse(cells[5], CultureInfo.InvariantCulture),
                Offset = new Vector3(float.Parse(offset[0], CultureInfo.InvariantCulture), float.Parse(offset[1], CultureInfo.InvariantCulture), float.Parse(offset[2], CultureInfo.InvariantCulture)),
                Model = cells[7].Trim(),
            };
            // Add throws on a repeated ID, so the IDs in the table must be unique, as 1000 + i
            // ensures.
            rows.Add(row.ID, row);
        }
        return rows;
    }
}
