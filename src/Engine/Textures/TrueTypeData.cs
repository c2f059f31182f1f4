/*
 * Reads the few font tables that text measurement needs straight from the file's bytes. Parse is
 * the entry: it first cuts one font out of a collection if it is given one, then ParseSingle
 * builds the table directory, reads the metrics and hands the cmap table to ReadCharacterMap. The
 * result maps code points to glyph numbers and glyph numbers to advances, so a lookup takes two
 * steps. Offsets are absolute positions in the byte array, and U16, S16 and U32 do the reading
 * with bounds checks that Parse turns into a FormatException.
 */
using System.Buffers.Binary;

namespace Karst.Engine.Textures;

/// <summary>
/// The parts of a TrueType/OpenType file that text layout needs: vertical metrics, the character map
/// and the horizontal advances. A font collection (.ttc) gives up one font as a standalone file, since
/// drawing libraries often accept single fonts only. Immutable after parsing.
/// </summary>
internal sealed class TrueTypeData
{
    private readonly byte[] file;
    private readonly Dictionary<int, int> glyphOfCodepoint;
    /// <summary>
    /// Indexed by glyph number, in font units.
    /// </summary>
    private readonly ushort[] advances;

    private TrueTypeData(byte[] file, Dictionary<int, int> glyphOfCodepoint, ushort[] advances, int ascent, int descent, int lineGap, int unitsPerEm)
    {
        this.file = file;
        this.glyphOfCodepoint = glyphOfCodepoint;
        this.advances = advances;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        UnitsPerEm = unitsPerEm;
    }

    /// <summary>The single-font file (extracted from a collection when needed).</summary>
    public byte[] File => file;

    /// <summary>Font units above the baseline (positive).</summary>
    public int Ascent { get; }

    /// <summary>Font units below the baseline (negative).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    /// <summary>
    /// Divides font units into a size: with 2048 units per em, an advance of 1024 at 16 pixels is 8
    /// pixels.
    /// </summary>
    public int UnitsPerEm { get; }

    public bool HasGlyph(int codepoint) => glyphOfCodepoint.ContainsKey(codepoint);

    /// <summary>The advance of a character in font units; characters without a glyph advance like glyph 0.</summary>
    public int Advance(int codepoint)
    {
        // An unmapped character yields 0, the number of the missing-character glyph. The clamp
        // below covers a map that names a glyph past the last advance.
        var glyph = glyphOfCodepoint.GetValueOrDefault(codepoint);
        return advances.Length == 0 ? 0 : advances[Math.Min(glyph, advances.Length - 1)];
    }

    /// <summary>Parses a font file or font <paramref name="index"/> of a collection; throws <see cref="FormatException"/> when the bytes are no font.</summary>
    public static TrueTypeData Parse(byte[] bytes, int index = 0)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            var single = IsCollection(bytes) ? ExtractFromCollection(bytes, index) : bytes;
            return ParseSingle(single);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or ArgumentException)
        {
            // Bad offsets and lengths surface as argument exceptions from the span and copy calls.
            // A FormatException thrown further down does not match the filter and keeps its own
            // message.
            throw new FormatException("The font file is truncated or damaged.", e);
        }
    }

    /// <summary>
    /// The length test comes first so that short input is not indexed; 12 bytes also cover the font
    /// count read at byte 8.
    /// </summary>
    private static bool IsCollection(byte[] b) => b.Length >= 12 && b[0] == 't' && b[1] == 't' && b[2] == 'c' && b[3] == 'f';

    /// <summary>Copies one font of a collection into a file of its own: a new table directory followed by its tables.</summary>
    private static byte[] ExtractFromCollection(byte[] b, int index)
    {
        var count = (int)U32(b, 8);
        if (index < 0 || index >= count)
        {
            throw new FormatException($"The font collection has {count} fonts; font {index} was asked for.");
        }
        // Four-byte offsets, one per font, follow the 12-byte header: font 2 has its offset at
        // byte 20.
        var start = (int)U32(b, 12 + (4 * index));
        var numTables = U16(b, start + 4);
        var headerLength = 12 + (16 * numTables);
        var tables = new List<(int Record, int Offset, int Length)>();
        var total = headerLength;
        for (var i = 0; i < numTables; i++)
        {
            var record = start + 12 + (16 * i);
            var length = (int)U32(b, record + 12);
            tables.Add((record, (int)U32(b, record + 8), length));
            // Rounds the length up to a multiple of four, so 10 becomes 12 and 12 stays 12. The
            // copy loop must round the same way, or the tables would not fit the output.
            total += (length + 3) & ~3;
        }
        var output = new byte[total];
        Array.Copy(b, start, output, 0, 12);
        var at = headerLength;
        for (var i = 0; i < tables.Count; i++)
        {
            var (record, offset, length) = tables[i];
            var outRecord = 12 + (16 * i);
            Array.Copy(b, record, output, outRecord, 16);
            // The copied record keeps its tag, checksum and length; only the offset changes,
            // because the table now lies elsewhere. Padding after a table stays zero from the new
            // array.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(outRecord + 8), (uint)at);
            Array.Copy(b, offset, output, at, length);
            at += (length + 3) & ~3;
        }
        return output;
    }

    private static TrueTypeData ParseSingle(byte[] b)
    {
        // Checking the leading signature rejects other files before their bytes are taken for a
        // table directory.
        var version = U32(b, 0);
        if (version is not (0x00010000u or 0x4F54544Fu or 0x74727565u))
        {
            throw new FormatException("The bytes are not a TrueType or OpenType font.");
        }
        var numTables = U16(b, 4);
        var tables = new Dictionary<string, int>();
        for (var i = 0; i < numTables; i++)
        {
            var record = 12 + (16 * i);
            var tag = System.Text.Encoding.ASCII.GetString(b, record, 4);
            tables[tag] = (int)U32(b, record + 8);
        }
        int Table(string tag) => tables.TryGetValue(tag, out var at) ? at : throw new FormatException($"The font has no '{tag}' table.");

        var head = Table("head");
        var unitsPerEm = U16(b, head + 18);
        var hhea = Table("hhea");
        var ascent = S16(b, hhea + 4);
        var descent = S16(b, hhea + 6);
        var lineGap = S16(b, hhea + 8);
        var numberOfHMetrics = U16(b, hhea + 34);
        var maxp = Table("maxp");
        var numGlyphs = U16(b, maxp + 4);

        var hmtx = Table("hmtx");
        var advances = new ushort[Math.Max(numGlyphs, numberOfHMetrics)];
        // A full metric is four bytes with the advance in the first two. With 3 full metrics,
        // glyph 5 reads at 4 * 2 = 8, the advance of glyph 2.
        for (var g = 0; g < advances.Length; g++)
        {
            // Glyphs past the last full metric share its advance.
            advances[g] = U16(b, hmtx + (4 * Math.Min(g, numberOfHMetrics - 1)));
        }
        var map = ReadCharacterMap(b, Table("cmap"));
        return new TrueTypeData(b, map, advances, ascent, descent, lineGap, unitsPerEm);
    }

    /// <summary>Reads the best Unicode subtable: full repertoire (format 12) first, then the basic plane (format 4).</summary>
    private static Dictionary<int, int> ReadCharacterMap(byte[] b, int cmap)
    {
        var count = U16(b, cmap + 2);
        int format4 = -1, format12 = -1;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + (8 * i);
            var platform = U16(b, record);
            var encoding = U16(b, record + 2);
            var sub = cmap + (int)U32(b, record + 4);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 is the basic plane
            // and 10 the full repertoire. Other subtables use different character codes, so their
            // keys would be wrong here.
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode)
            {
                continue;
            }
            // The last format 12 subtable wins but the first format 4 one does; other formats are
            // passed over.
            switch (U16(b, sub))
            {
                case 12:
                    format12 = sub;
                    break;
                case 4 when format4 < 0:
                    format4 = sub;
                    break;
            }
        }
        var map = new Dictionary<int, int>();
        if (format12 >= 0)
        {
            var groups = (int)U32(b, format12 + 12);
            for (var g = 0; g < groups; g++)
            {
                var at = format12 + 16 + (12 * g);
                var first = (int)U32(b, at);
                var last = (int)U32(b, at + 4);
                var glyph = (int)U32(b, at + 8);
                // Stopping at the last Unicode code point keeps a damaged group from filling the
                // map with huge ranges.
                for (var c = first; c <= last && c <= 0x10FFFF; c++)
                {
                    // Glyphs run in step with characters: a group starting at 65 with glyph 36
                    // gives character 67 glyph 38.
                    map[c] = glyph + (c - first);
                }
            }
            return map;
        }
        if (format4 < 0)
        {
            throw new FormatException("The font has no Unicode character map.");
        }
        // The file stores twice the segment count. Four parallel arrays of two-byte entries
        // follow, with two padding bytes between the ends and the starts.
        var segments = U16(b, format4 + 6) / 2;
        var ends = format4 + 14;
        var starts = ends + (2 * segments) + 2;
        var deltas = starts + (2 * segments);
        var rangeOffsets = deltas + (2 * segments);
        for (var s = 0; s < segments; s++)
        {
            int end = U16(b, ends + (2 * s)), start = U16(b, starts + (2 * s));
            var delta = S16(b, deltas + (2 * s));
            int rangeOffsetAt = rangeOffsets + (2 * s), rangeOffset = U16(b, rangeOffsetAt);
            // 0xFFFF only closes the segment list and is not a character.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps at 16 bits: character 65 with delta -29 is glyph 36, and 5
                    // with delta -10 is 65531.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts from its own position in the file. With the entry at
                    // 200 and an offset of 10, the segment's third character reads at 200 + 10 + 4
                    // = 214.
                    glyph = U16(b, rangeOffsetAt + rangeOffset + (2 * (c - start)));
                    // Zero means no glyph; adding the delta would turn it into a real one.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }
                // Leaving the character out makes HasGlyph answer false for it.
                if (glyph != 0)
                {
                    map[c] = glyph;
                }
            }
        }
        return map;
    }

    /// <summary>
    /// Font files are big-endian whatever the machine. AsSpan throws when the range leaves the
    /// array, which Parse relies on to detect truncated files.
    /// </summary>
    private static ushort U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at, 2));

    private static short S16(byte[] b, int at) => BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(at, 2));

    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at, 4));
}
