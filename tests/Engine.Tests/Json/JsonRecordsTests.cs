/*
 * Exercises JsonRecords, which maps classes and structs to JSON by their stored fields, not their
 * properties. BaseRecord and DerivedRecord show which fields count and in what order, and
 * Everything has a field for each supported kind of value. The tests write a record and compare
 * the text, read it back and compare the values, overwrite an existing object, or feed bad input
 * and check the place named in the error. No state is shared between them.
 */
using System.Numerics;
using Karst.Engine.Json;

namespace Karst.Engine.Tests.Json;

public sealed class JsonRecordsTests
{
    /// <summary>
    /// Angry is 7 and not 1, so a written 7 proves that the numeric value is used and not the
    /// position.
    /// </summary>
    public enum Mood
    {
        Calm = 0,
        Angry = 7,
    }

    /// <summary>
    /// Only A and b are stored. The remaining members are each left out for a reason of their own:
    /// static, constant, marked, read-only, private without the attribute, of an unsupported type,
    /// or a property.
    /// </summary>
    public class BaseRecord
    {
        public static int Shared = 9;
        public const int Constant = 3;
        public int A = 1;
        /// <summary>
        /// The attribute brings a private field in; it is written under its own name, "b".
        /// </summary>
        [SerializeField]
        private string b = "x";
        [NonSerialized]
        public int Skipped = 4;
        public readonly int ReadOnly = 5;
#pragma warning disable IDE0044, IDE0051, CS0414 // A private field without the attribute: it exists only to be left out.
        private int hidden = 6;
#pragma warning restore IDE0044, IDE0051, CS0414
        public Action? Callback;
        /// <summary>
        /// A field typed object is skipped whatever it holds, unlike in JsonMapper, which writes
        /// and reads such members.
        /// </summary>
        public object? Anything = "left out";
        /// <summary>
        /// Dictionaries are skipped here too, though JsonMapper supports them with string keys.
        /// </summary>
        public Dictionary<string, int> Map = new() { ["k"] = 1 };

        public int Property { get; set; } = 8;

        /// <summary>
        /// Lets the tests read the private field without going through JSON.
        /// </summary>
        public string B => b;

        public void SetB(string value) => b = value;
    }

    /// <summary>
    /// Z is declared before C, so output in declaration order differs from alphabetical order.
    /// </summary>
    public sealed class DerivedRecord : BaseRecord
    {
        public float Z = 1;
        public int C = 2;
    }

    public sealed class TextRecord
    {
        public string? Text;
    }

    public struct Point
    {
        public int X;
        public int Y;
    }

    public sealed class Inner
    {
        public string Name = "inner";
        public List<int> Items = [];
    }

    /// <summary>
    /// A new kind of supported value belongs here, with a value in the round-trip test, so that it
    /// is covered in both directions.
    /// </summary>
    public sealed class Everything
    {
        public bool Flag;
        public byte Byte;
        public sbyte SByte;
        public short Short;
        public ushort UShort;
        public int Int;
        public uint UInt;
        public long Long;
        public ulong ULong;
        public float Float;
        public double Double;
        public decimal Decimal;
        public char Char;
        public string? Text;
        public Mood Mood;
        /// <summary>
        /// The round trip gives Maybe a value and leaves Nothing null, which covers both states of
        /// a nullable.
        /// </summary>
        public int? Maybe;
        public int? Nothing;
        public Vector2 V2;
        public Vector3 V3;
        public Vector4 V4;
        public Quaternion Rotation;
        public Color Tint;
        public Point Point;
        public Inner? Child;
        public Inner? Missing;
        public List<Inner> Children = [];
        public Point[] Points = [];
        public List<string?>? Names;
        public int[][]? Jagged;
    }

    [Fact]
    public void Writes_stored_fields_base_first_in_declaration_order_without_white_space()
    {
        var record = new DerivedRecord { A = 10, C = 30 };
        record.SetB("y");

        // A and b come from the base class and so precede Z and C. The whole float 1 is written as
        // 1.0.
        Assert.Equal("""{"A":10,"b":"y","Z":1.0,"C":30}""", JsonRecords.ToJson(record));
    }

    [Fact]
    public void Pretty_output_is_indented_by_two_spaces()
    {
        var json = JsonRecords.ToJson(new Inner { Items = [1, 2] }, pretty: true);

        // The line break is a bare \n, so the text is the same on each platform.
        Assert.Equal("{\n  \"Name\": \"inner\",\n  \"Items\": [\n    1,\n    2\n  ]\n}", json);
    }

    /// <summary>
    /// The second column is the text expected between the quotes, so its backslashes are doubled
    /// for C#. Unlike the default encoder of System.Text.Json, which escapes &lt;, &amp;, ' and
    /// non-ASCII letters, this writer leaves them readable. U+2028, a line separator, is still
    /// escaped.
    /// </summary>
    [Theory]
    [InlineData("a\u0001b", "a\\u0001b")]
    [InlineData("say \"hi\"", "say \\\"hi\\\"")]
    [InlineData("back\\slash", "back\\\\slash")]
    [InlineData("line\nnext\ttab", "line\\nnext\\ttab")]
    [InlineData("打点发送成功", "打点发送成功")]
    [InlineData("café <b> & 'q'", "café <b> & 'q'")]
    [InlineData("\u2028", "\\u2028")]
    public void Escapes_quotes_and_control_characters_and_keeps_other_text_readable(string text, string written)
    {
        var json = JsonRecords.ToJson(new TextRecord { Text = text });

        // The doubled braces stand for single ones in an interpolated string: the result looks
        // like {"Text":"..."}.
        Assert.Equal($"{{\"Text\":\"{written}\"}}", json);
        Assert.Equal(text, JsonRecords.FromJson<TextRecord>(json).Text);
    }

    [Fact]
    public void Vectors_colours_enums_and_nulls_have_fixed_forms()
    {
        var json = JsonRecords.ToJson(new Everything
        {
            Mood = Mood.Angry,
            V2 = new Vector2(1, 2.5f),
            Tint = new Color(1, 0.5f, 0, 0.25f),
            Rotation = Quaternion.Identity,
            Float = float.NaN,
            Double = double.NegativeInfinity,
        });

        Assert.Contains("\"Mood\":7,", json, StringComparison.Ordinal);
        Assert.Contains("\"V2\":{\"x\":1.0,\"y\":2.5},", json, StringComparison.Ordinal);
        Assert.Contains("\"Rotation\":{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0},", json, StringComparison.Ordinal);
        Assert.Contains("\"Tint\":{\"r\":1.0,\"g\":0.5,\"b\":0.0,\"a\":0.25},", json, StringComparison.Ordinal);
        // JSON numbers cannot express NaN or infinity, so they are written as strings, and the
        // reader has to turn those strings back into numbers.
        Assert.Contains("\"Float\":\"NaN\",\"Double\":\"-Infinity\",", json, StringComparison.Ordinal);
        Assert.Contains("\"Nothing\":null,", json, StringComparison.Ordinal);
        Assert.Contains("\"Missing\":null,", json, StringComparison.Ordinal);
        var copy = JsonRecords.FromJson<Everything>(json);
        Assert.True(float.IsNaN(copy.Float));
        Assert.Equal(double.NegativeInfinity, copy.Double);
    }

    [Fact]
    public void Nested_records_lists_arrays_and_every_scalar_survive_a_round_trip()
    {
        // The values sit at the edges of their types. ulong.MaxValue does not fit a long, and the
        // decimal maximum has 29 digits, which a detour through double would round.
        var original = new Everything
        {
            Flag = true,
            Byte = 255,
            SByte = -128,
            Short = short.MinValue,
            UShort = ushort.MaxValue,
            Int = int.MinValue,
            UInt = uint.MaxValue,
            Long = long.MaxValue,
            ULong = ulong.MaxValue,
            Float = 0.1f,
            Double = 1e300,
            Decimal = 79228162514264337593543950335m,
            Char = '中',
            Text = "文字",
            Mood = Mood.Angry,
            Maybe = 42,
            V2 = new Vector2(-1.5f, 2),
            V3 = new Vector3(1, 2, 3),
            V4 = new Vector4(float.MaxValue, float.Epsilon, -0.3f, 4),
            Rotation = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
            Tint = Color.Yellow,
            Point = new Point { X = 3, Y = -4 },
            Child = new Inner { Name = "child", Items = [1, 2, 3] },
            Children = [new Inner { Name = "a" }, new Inner { Name = "b", Items = [7] }],
            Points = [new Point { X = 1 }, new Point { Y = 2 }],
            Names = ["x", null, "z"],
            Jagged = [[1], [], [2, 3]],
        };

        var json = JsonRecords.ToJson(original);
        var copy = JsonRecords.FromJson<Everything>(json);

        // Comparing the two texts covers each stored field at once; the assertions after it guard
        // against an error that writing and reading would share.
        Assert.Equal(json, JsonRecords.ToJson(copy));
        Assert.Equal(original.ULong, copy.ULong);
        Assert.Equal(original.Decimal, copy.Decimal);
        Assert.Equal(original.Float, copy.Float);
        Assert.Equal(original.V4, copy.V4);
        Assert.Equal(original.Rotation, copy.Rotation);
        Assert.Equal(original.Tint, copy.Tint);
        Assert.Equal(original.Char, copy.Char);
        Assert.Equal(Mood.Angry, copy.Mood);
        Assert.Equal(42, copy.Maybe);
        Assert.Null(copy.Nothing);
        Assert.Null(copy.Missing);
        Assert.Equal(-4, copy.Point.Y);
        Assert.Equal([1, 2, 3], copy.Child!.Items);
        Assert.Equal(["a", "b"], copy.Children.Select(c => c.Name));
        Assert.Equal([7], copy.Children[1].Items);
        Assert.Equal(2, copy.Points[1].Y);
        // A null inside a list keeps its place and is not dropped.
        Assert.Equal(["x", null, "z"], copy.Names!);
        Assert.Equal([2, 3], copy.Jagged![2]);
    }

    [Fact]
    public void Reading_goes_by_key_keeping_defaults_for_missing_keys_and_ignoring_unknown_ones()
    {
        // Property, hidden and Skipped name real members that are not stored, so their keys are
        // ignored just like "Unknown".
        var fresh = JsonRecords.FromJson<DerivedRecord>("""{"C":5,"Unknown":{"deep":[1]},"Property":99,"hidden":1,"Skipped":1}""");

        Assert.Equal(5, fresh.C);
        Assert.Equal(1, fresh.A);
        Assert.Equal("x", fresh.B);
        Assert.Equal(1f, fresh.Z);
        Assert.Equal(8, fresh.Property);
        Assert.Equal(4, fresh.Skipped);

        var existing = new Everything { Int = 3, Child = new Inner { Name = "kept", Items = [1] }, V3 = new Vector3(1, 2, 3) };
        var child = existing.Child;
        // Overwriting goes into nested records: Child stays the same instance and keeps its Name.
        // A list is replaced as a whole, giving [9] and not [1, 9], and a vector changes only in
        // the components that are present.
        JsonRecords.FromJsonOverwrite("""{"Child":{"Items":[9]},"V3":{"y":20},"Text":"new"}""", existing);

        Assert.Equal(3, existing.Int);
        Assert.Equal("new", existing.Text);
        Assert.Same(child, existing.Child);
        Assert.Equal("kept", existing.Child.Name);
        Assert.Equal([9], existing.Child.Items);
        Assert.Equal(new Vector3(1, 20, 3), existing.V3);
    }

    [Fact]
    public void A_struct_reads_into_its_box()
    {
        // The struct must be boxed first and the box kept: passing a Point directly would box a
        // copy, and the changes would be lost with it.
        object boxed = new Point { X = 1, Y = 2 };
        JsonRecords.FromJsonOverwrite("""{"Y":5}""", boxed);

        Assert.Equal(new Point { X = 1, Y = 5 }, (Point)boxed);
        Assert.Equal(7, JsonRecords.FromJson<Point>("""{"X":7}""").X);
    }

    /// <summary>
    /// Syntax errors are located by line and byte, both counted from 1; values of the wrong kind
    /// are located by a path from $. In {"Int":1,} the brace after the trailing comma is byte 10,
    /// and {"Int": ends after 7 bytes, so the missing value is reported at byte 8.
    /// </summary>
    [Theory]
    [InlineData("""{"Int":1,}""", "line 1, byte 10")]
    [InlineData("{\n  \"Int\": 1\n  \"Text\": \"x\"}", "line 3, byte 3")]
    [InlineData("""{"Int":""", "line 1, byte 8")]
    [InlineData("", "line 1, byte 1")]
    [InlineData("""[1,2]""", "Cannot read $ as Everything: found an array.")]
    [InlineData("""{"Int":"1"}""", "Cannot read $.Int as Int32: found a string \"1\".")]
    [InlineData("""{"Int":1.5}""", "Cannot read $.Int as Int32: 1.5 is not an integer.")]
    [InlineData("""{"Byte":256}""", "Cannot read $.Byte as Byte: 256 is out of range.")]
    [InlineData("""{"Double":-1e400}""", "Cannot read $.Double as Double: -1e400 is out of range.")]
    [InlineData("""{"Int":null}""", "Cannot read $.Int as Int32: null is not a value of this type.")]
    [InlineData("""{"Char":"ab"}""", "Cannot read $.Char as Char: expected a string of one character, found a string \"ab\".")]
    [InlineData("""{"Children":[{"Items":[1,"x"]}]}""", "Cannot read $.Children[0].Items[1] as Int32: found a string \"x\".")]
    [InlineData("""{"V2":{"x":true}}""", "Cannot read $.V2.x as Single: found a boolean true.")]
    public void Bad_input_raises_an_error_naming_the_place(string json, string expected)
    {
        var error = Assert.Throws<JsonReadException>(() => JsonRecords.FromJson<Everything>(json));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The value decides, not the notation: 1e3 is exactly 1000 and fits a long, whereas 1.5 is
    /// refused in the test above.
    /// </summary>
    [Fact]
    public void Integral_numbers_written_with_a_fraction_or_exponent_read_into_integers()
    {
        var record = JsonRecords.FromJson<Everything>("""{"Int":3.0,"Long":1e3,"Float":2}""");

        Assert.Equal(3, record.Int);
        Assert.Equal(1000, record.Long);
        Assert.Equal(2f, record.Float);
    }

    [Fact]
    public void Only_records_are_accepted()
    {
        // A scalar, a list or a string has no stored fields to map, so it is refused as the
        // top-level type even though each may be a field of a record.
        Assert.Throws<ArgumentException>(() => JsonRecords.ToJson(5));
        Assert.Throws<ArgumentException>(() => JsonRecords.ToJson(new List<int>()));
        Assert.Throws<ArgumentException>(() => JsonRecords.FromJson<string>("{}"));
    }
}
