/*
 * Feeds small text tables to the table reader and checks the records it delivers and the errors it
 * logs. WriteTable stores the text as an asset, ReadAll requests it and runs the host until the
 * callback arrives, and Errors then shows what was logged. Cells are separated by a bar and
 * converted to the types of the record's fields. A cell that does not fit costs an error but not
 * the record, while an ID that is not an integer ends the reading. The last class repeats the path
 * with encryption switched on.
 */
using System.Numerics;
using Karst.Engine;
using Karst.Engine.Logging;
using Karst.Tests.Support;

namespace Karst.Tests.Services;

/// <summary>A record of every supported field type: the cells of a line fill the fields in declaration order.</summary>
public sealed class Monster
{
    public int ID;
    /// <summary>
    /// Starts as a text no table here contains, so an empty cell, which stores "", can be told from
    /// a field that was never written.
    /// </summary>
    public string Name = "unset";
    public float Speed;
    public int Hp;
    public Vector3 Offset;
    public Color Tint;

    /// <summary>
    /// Private, yet tables of this type still yield records: the reader has to be able to call a
    /// constructor that is not public.
    /// </summary>
    private Monster()
    {
    }
}

/// <summary>A record of two fields, for lines that need no more.</summary>
public sealed class Named
{
    public int ID;
    public string Name = "unset";
}

public sealed class TXTReadManagerTests() : DevelopmentContent(encrypted: false)
{
    private static string PathOf(string table) => string.Format(System.Globalization.CultureInfo.InvariantCulture, TXTTables.PathPattern, table);

    private void WriteTable(string table, string text) => WriteAsset(PathOf(table), text);

    /// <summary>
    /// Turns delivery by callback into a return value by running the host until the callback has
    /// stored an array. An empty array counts as delivered, so the wait tests for null and not for
    /// length.
    /// </summary>
    private T[] ReadAll<T>(string table) where T : class
    {
        T[]? records = null;
        TXTReadManager<T>.GetData(table, a => records = a);
        Assert.True(Host.RunUntil(() => records is not null, 10), "the records were not delivered");
        return records!;
    }

    private IReadOnlyList<string> Errors => Log.Messages(LogLevel.Error);

    [Theory]
    [InlineData("1|a\r\n\r\n2|b\r\n")]
    [InlineData("1|a\n\n2|b\n")]
    [InlineData("1|a\r\r2|b")]
    [InlineData("\n1|a\n2|b")]
    public void Lines_end_with_CR_LF_or_CR_LF_and_empty_lines_are_skipped(string text)
    {
        WriteTable("Lines", text);
        var records = ReadAll<Named>("Lines");
        Assert.Equal([(1, "a"), (2, "b")], records.Select(r => (r.ID, r.Name)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_full_line_fills_every_field_type_and_white_space_around_integers_is_accepted()
    {
        // The second line holds the less usual spellings: 1e1 is read as 10, and the text cell "
        // Bat " loses its outer spaces.
        WriteTable("Full", "1001|Slime| 2.5| 3 |0,1.5,-2|0.4,0.85,0.35,1\n1002| Bat |4|12|1e1,0,0|1,1,1,0.5");
        var records = ReadAll<Monster>("Full");

        var slime = records[0];
        Assert.Equal((1001, "Slime", 2.5f, 3, new Vector3(0, 1.5f, -2), new Color(0.4f, 0.85f, 0.35f, 1)),
            (slime.ID, slime.Name, slime.Speed, slime.Hp, slime.Offset, slime.Tint));
        Assert.Equal(("Bat", new Vector3(10, 0, 0), 0.5f), (records[1].Name, records[1].Offset, records[1].Tint.A));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_header_line_stops_reading_at_once_with_one_error_naming_the_table()
    {
        // "ID" is not an integer, so reading ends on the first line. Had it gone on, the short
        // second line would have added a record and more errors.
        WriteTable("Header", "ID|Name|Speed\n1|a|1");
        Assert.Empty(ReadAll<Monster>("Header"));
        var error = Assert.Single(Errors);
        Assert.StartsWith(PathOf("Header") + ":", error);
    }

    [Fact]
    public void A_line_whose_ID_is_not_an_integer_stops_reading_but_keeps_the_lines_before_it()
    {
        // The fourth line is valid, so its absence from the result shows that reading stops at x3
        // instead of skipping it. Line numbers in the message count from 1.
        WriteTable("Stops", "1|a\n2|b\nx3|c\n4|d");
        Assert.Equal([1, 2], ReadAll<Named>("Stops").Select(r => r.ID));
        Assert.Contains("line 3", Assert.Single(Errors));
    }

    [Fact]
    public void A_repeated_ID_keeps_the_first_line_and_logs_the_duplicate_once()
    {
        WriteTable("Twice", "7|first\n7|second\n8|other");
        var records = ReadAll<Named>("Twice");
        Assert.Equal([(7, "first"), (8, "other")], records.Select(r => (r.ID, r.Name)));
        Assert.Equal(["表 " + PathOf("Twice") + "第一列数据（ID）重复"], Errors);
    }

    [Fact]
    public void Empty_cells_give_minus_one_for_int_empty_text_and_an_error_with_zero_for_float()
    {
        // Cells two to four are empty. Name becomes "", Hp becomes -1 without an error, and Speed
        // stays 0 with the one error expected below.
        WriteTable("Empty", "5||||0,0,0|0,0,0,0");
        var record = Assert.Single(ReadAll<Monster>("Empty"));
        Assert.Equal((5, "", 0f, -1), (record.ID, record.Name, record.Speed, record.Hp));
        var error = Assert.Single(Errors);
        // The whole message is compared, line break included. The bad cell is printed last, so an
        // empty one leaves just the space before it.
        Assert.Equal("报错信息: \"\" is not a decimal number (with \".\" as the decimal point)  --》 \r\n  " +
            "Karst.Tests.Services.Monster  里的字段 ：Single Speed类型  对应不上值 ", error);
    }

    [Theory]
    [InlineData("1|a|fast|1|0,0,0|0,0,0,0", "Single Speed", "fast")]
    [InlineData("1|a|1|1.5|0,0,0|0,0,0,0", "Int32 Hp", "1.5")]
    [InlineData("1|a|1|1|0,1|0,0,0,0", "Vector3 Offset", "0,1")]
    [InlineData("1|a|1|1|0,0,0|1,0,x,1", "Color Tint", "1,0,x,1")]
    [InlineData("1|a|1,5|1|0,0,0|0,0,0,0", "Single Speed", "1,5")]
    public void A_cell_that_does_not_fit_its_field_logs_the_field_and_the_cell_and_leaves_the_default(string line, string field, string cell)
    {
        // Every case has exactly one bad cell, hence one error. "1,5" fails because a comma is not
        // taken as the decimal point, and "0,1" because it has two parts where a Vector3 needs
        // three.
        WriteTable("Bad", line);
        var record = Assert.Single(ReadAll<Monster>("Bad"));
        Assert.Equal((1, "a"), (record.ID, record.Name));
        var error = Assert.Single(Errors);
        Assert.StartsWith("报错信息: ", error);
        Assert.EndsWith($"  里的字段 ：{field}类型  对应不上值 {cell}", error);
    }

    [Fact]
    public void A_short_line_logs_a_note_and_an_error_per_missing_cell_and_still_delivers_the_record()
    {
        WriteTable("Short", "9|Slime|2");
        var record = Assert.Single(ReadAll<Monster>("Short"));
        // Hp is 0 here, not the -1 of an empty cell: with no cell at all, the field keeps its
        // default.
        Assert.Equal((9, "Slime", 2f, 0, Vector3.Zero), (record.ID, record.Name, record.Speed, record.Hp, record.Offset));
        // The note holds the path, the ID and the raw line, once for each of the three missing
        // cells. Filtering by the path leaves out other messages of the same level.
        Assert.Equal(Enumerable.Repeat($"{PathOf("Short")}  9  9|Slime|2", 3), Log.Messages(LogLevel.Info).Where(m => m.StartsWith(PathOf("Short"), StringComparison.Ordinal)));
        // Cuts the type and name of the field out of each message. The message opens with an ASCII
        // colon, so the first full-width colon is the one in front of the field.
        Assert.Equal(["Int32 Hp", "Vector3 Offset", "Color Tint"], Errors.Select(e => e[(e.IndexOf('：') + 1)..e.IndexOf("类型", StringComparison.Ordinal)]));
        Assert.All(Errors, e => Assert.Contains("the line has no cell", e));
    }

    /// <summary>
    /// Covers the field kinds Monster lacks: object can hold the text itself, bool has no
    /// conversion from text, and a read-only field must still be filled.
    /// </summary>
    public sealed class Unusual
    {
        public int ID;
        public object? Anything;
        public bool Flag;
        public readonly int Level;
    }

    [Fact]
    public void A_field_that_text_fits_takes_the_text_one_it_does_not_logs_the_conversion_error_and_read_only_fields_are_filled()
    {
        WriteTable("Unusual", "1| any | true|7\n2|b|false|x");
        var records = ReadAll<Unusual>("Unusual");
        Assert.Equal([("any", false, 7), ("b", false, 0)], records.Select(r => (r.Anything, r.Flag, r.Level)));
        // Flag fails on both lines and Level on the second, which makes three. The first message
        // shows " true" with its leading space: errors quote the raw cell, although the stored
        // text "any" was trimmed.
        Assert.Equal(3, Errors.Count);
        Assert.EndsWith("Boolean Flag类型  对应不上值  true", Errors[0]);
        Assert.EndsWith("Int32 Level类型  对应不上值 x", Errors[2]);
    }

    [Theory]
    [InlineData(2, "b")]
    [InlineData(3, null)]
    public void A_single_record_request_delivers_that_record_or_none(int id, string? name)
    {
        WriteTable("Single", "1|a\n2|b");
        // A separate flag is needed because null is a valid answer: for ID 3 the record alone
        // could not tell "none" from "not yet delivered".
        var delivered = false;
        Named? record = null;
        TXTReadManager<Named>.GetSingleData("Single", id, r => (delivered, record) = (true, r));
        Assert.True(Host.RunUntil(() => delivered, 10));
        Assert.Equal(name, record?.Name);
    }

    [Fact]
    public void The_dictionary_callback_sees_the_records_before_the_caller_and_is_cleared_after_delivery()
    {
        WriteTable("Order", "3|c\n1|a\n2|b");
        var calls = new List<string>();
        var tools = new TXTDataTools<Named>();
        tools.ReadTxtData(PathOf("Order"), d => calls.Add("dictionary " + string.Join(",", d.Keys)), a => calls.Add("array " + string.Join(",", a.Select(r => r.Name))));
        Assert.True(Host.RunUntil(() => calls.Count == 2, 10));
        // The keys come in the order of the lines, 3, 1, 2, and not sorted.
        Assert.Equal(["dictionary 3,1,2", "array c,a,b"], calls);
        // Both callback fields are null after delivery, so the tools object no longer holds on to
        // its caller.
        Assert.Null(tools.CsvReadDicCallBack);
        Assert.Null(tools.CsvReadArrayCB);
    }

    [Fact]
    public void Every_request_reads_the_table_anew()
    {
        WriteTable("Again", "1|a");
        Assert.Equal("a", ReadAll<Named>("Again")[0].Name);
        // Despite the method's name, two calls for the same table return different objects.
        Assert.NotSame(TXTReadManager<Named>.Instance.GetTXTDataCache("Again"), TXTReadManager<Named>.Instance.GetTXTDataCache("Again"));
        Assert.Equal("a", ReadAll<Named>("Again")[0].Name);
    }

    [Fact]
    public void A_missing_table_logs_why_and_delivers_no_records_without_throwing()
    {
        // That ReadAll returns at all shows the callback still runs, with an empty array, when
        // loading fails. A caller waiting for it is not left hanging.
        Assert.Empty(ReadAll<Monster>("Missing"));
        var error = Assert.Single(Errors);
        Assert.StartsWith($"表 {PathOf("Missing")}: the table could not be loaded: ", error);
        Assert.Contains("is not in the project folder", error);
    }

    /// <summary>
    /// The primary constructor takes an argument, so the type has no constructor without
    /// parameters.
    /// </summary>
    public sealed class NoEmptyConstructor(int id)
    {
        public int ID = id;
    }

    [Fact]
    public void A_record_type_that_cannot_be_made_without_arguments_logs_it_and_delivers_no_records()
    {
        WriteTable("Made", "1");
        Assert.Empty(ReadAll<NoEmptyConstructor>("Made"));
        Assert.Contains("cannot be made without arguments", Assert.Single(Errors));
    }
}

/// <summary>
/// Runs with encryption on, so the reader deciphers a table's text before splitting it into lines.
/// </summary>
public sealed class EncipheredTableTests() : DevelopmentContent(encrypted: true)
{
    [Fact]
    public void With_the_switch_on_a_table_is_deciphered_before_it_is_parsed_and_a_plain_one_is_refused()
    {
        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, TXTTables.PathPattern, "Secret");
        // The text is enciphered with the key from Key.Build, and the records below come out right
        // only if the reader deciphers with a matching key.
        WriteAsset(path, CryptoHelper.EncryptStr("1|史莱姆|2.5|1|0,0,0|0,0,0,1\n2|蝙蝠|4|2|0,0,0|0,0,0,1", Key.Build()!)!);
        // Stored unenciphered on purpose. It must be refused as a whole, not parsed as it stands.
        WriteAsset(path.Replace("Secret", "Plain", StringComparison.Ordinal), "1|a|1");

        Monster[]? secret = null;
        Named[]? plain = null;
        TXTReadManager<Monster>.GetData("Secret", a => secret = a);
        TXTReadManager<Named>.GetData("Plain", a => plain = a);
        // Both requests are open at the same time, so the wait ends when both callbacks have run,
        // in whichever order. The refused table also delivers, as an empty array.
        Assert.True(Host.RunUntil(() => secret is not null && plain is not null, 10));

        Assert.Equal([(1, "史莱姆", 2.5f), (2, "蝙蝠", 4f)], secret!.Select(r => (r.ID, r.Name, r.Speed)));
        Assert.Empty(plain!);
        Assert.Contains(Log.Errors, e => e.Contains("could not be deciphered", StringComparison.Ordinal) && e.Contains("Plain", StringComparison.Ordinal));
    }
}
