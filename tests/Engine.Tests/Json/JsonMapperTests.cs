/*
 * Exercises JsonMapper on typed objects: how classes, collections and scalars are written, how
 * text is read back into them, and how registered exporters and importers change both directions.
 * The nested types are the sample data, each shaped to show one or more rules. Registrations are
 * held by JsonMapper itself and outlive a test, so a test that registers converters removes them
 * in a finally block; otherwise the tests that follow would see the changed forms.
 */
using System.Globalization;
using System.Text.Json;
using Karst.Engine.Json;

namespace Karst.Engine.Tests.Json;

public sealed class JsonMapperTests
{
    /// <summary>A generic observable value, as the shell keeps its bindable data.</summary>
    public sealed class Box<T>
    {
        /// <summary>
        /// With no converter registered, a box is written as an object with this one key, such as
        /// {"Value":5}.
        /// </summary>
        public T? Value { get; set; }
    }

    public sealed class LogLine
    {
        public string Model = "";
        public List<string> List = [];
    }

    public class Reply
    {
        public int ResultCode;
        public string? ResultMessage;
        /// <summary>
        /// Being declared as object, this accepts any JSON; an object read into it arrives as
        /// JsonData.
        /// </summary>
        public object? Data;
    }

    public sealed class RankedReply : Reply
    {
        public string Title { get; set; } = "none";
        /// <summary>
        /// There is no setter, so the value is written but a "Computed" key in the input has
        /// nothing to fill.
        /// </summary>
        public int Computed => ResultCode * 2;
        public List<Rank> RankList = [];
        public Dictionary<string, Rank> ByName = [];
    }

    public sealed class Rank
    {
        public string PlayerId = "";
        public long Score;
        public double Ratio;
    }

    /// <summary>
    /// The defaults are not empty, which lets a test tell a member that kept its default from one
    /// that was read.
    /// </summary>
    public sealed class PlatformVersion
    {
        public string Platform = "Android";
        public string AppVersion = "1.1.1";
        public string ResVersion = "Android";
        public string ResURL = "Android";
        public string AppDownloadURL = "Android";
    }

    public sealed class NetVersion
    {
        public List<PlatformVersion> PlatformVersions = [];
    }

    /// <summary>
    /// Holds Box&lt;int&gt; as a field, list item, dictionary value and array item, so a converter
    /// for that type must be found in each place. Box&lt;string&gt; is the contrast: a converter
    /// for Box&lt;int&gt; must leave it alone.
    /// </summary>
    public sealed class Hero
    {
        public Box<int> Hp = new();
        public Box<string> Name = new();
        public List<Box<int>> Stats = [];
        public Dictionary<string, Box<int>> Named = [];
        public Box<int>[] Levels = [];
        public float Speed;
    }

    public sealed class Temperature
    {
        public Celsius Now;
        /// <summary>
        /// An importer registered for Celsius has to serve the nullable form as well.
        /// </summary>
        public Celsius? Later;
    }

    public readonly record struct Celsius(double Degrees);

    public sealed class Node
    {
        public Node? Next;
    }

    [Fact]
    public void Writes_a_log_document_with_keys_in_field_order_and_the_separator_escaped()
    {
        var document = new[] { new LogLine { Model = "login", List = ["2050\u0001张三\u0001null"] } };

        Assert.Equal("""[{"Model":"login","List":["2050\u0001张三\u0001null"]}]""", JsonMapper.ToJson(document));
    }

    [Fact]
    public void Writes_fields_then_properties_per_class_base_first()
    {
        var reply = new RankedReply { ResultCode = 1, Title = "t", RankList = [new Rank { PlayerId = "p", Score = 5, Ratio = 0.5 }] };

        // The base class comes first with its three fields, then the fields of RankedReply, then
        // its properties. Title is therefore written after RankList and ByName although it is
        // declared before them. Computed is 1 * 2 = 2.
        Assert.Equal(
            """{"ResultCode":1,"ResultMessage":null,"Data":null,"RankList":[{"PlayerId":"p","Score":5,"Ratio":0.5}],"ByName":{},"Title":"t","Computed":2}""",
            JsonMapper.ToJson(reply));
    }

    [Fact]
    public void Reads_records_by_key_with_nested_lists_dictionaries_and_any_json_value()
    {
        // The keys are out of declaration order, "Extra" matches no member, and "Computed" names a
        // member that cannot be set; reading must accept all three.
        var reply = JsonMapper.ToObject<RankedReply>("""
            {"ResultCode":1,"Data":{"items":[1,"two"]},"Computed":7,"Extra":[1],"Title":"top",
             "RankList":[{"PlayerId":"a","Score":3000000000,"Ratio":1}],
             "ByName":{"b":{"PlayerId":"b","Score":2}}}
            """)!;

        Assert.Equal(1, reply.ResultCode);
        // The key is absent from the input, so the field keeps the null it was constructed with.
        Assert.Null(reply.ResultMessage);
        Assert.Equal("top", reply.Title);
        Assert.Equal("two", (string?)((JsonData)reply.Data!)["items"][1]);
        Assert.Equal(3000000000, reply.RankList.Single().Score);
        // The input has Ratio as 1 without a fraction, which a double member accepts.
        Assert.Equal(1.0, reply.RankList[0].Ratio);
        Assert.Equal(2, reply.ByName["b"].Score);
    }

    [Fact]
    public void Reads_a_version_file_keeping_defaults_for_missing_members()
    {
        var version = JsonMapper.ToObject<NetVersion>("""
            {"PlatformVersions":[{"ResURL":"http://cdn/a/","ResVersion":"1.0.3"},{"Platform":"iOS"}]}
            """)!;

        Assert.Equal(2, version.PlatformVersions.Count);
        // Both halves come from the input; the members missing from it, checked next, keep the
        // values of a newly constructed PlatformVersion.
        Assert.Equal("http://cdn/a/1.0.3", version.PlatformVersions[0].ResURL + version.PlatformVersions[0].ResVersion);
        Assert.Equal("1.1.1", version.PlatformVersions[0].AppVersion);
        Assert.Equal("iOS", version.PlatformVersions[1].Platform);
        Assert.Equal("Android", version.PlatformVersions[1].ResURL);
    }

    [Fact]
    public void Reads_collections_and_scalars_at_the_top_level()
    {
        // Interface types can be asked for directly; the mapper picks a concrete collection that
        // implements them.
        Assert.Equal([1, 2], JsonMapper.ToObject<IReadOnlyList<int>>("[1,2]"));
        Assert.Equal(["a"], JsonMapper.ToObject<string[]>("""["a"]""")!);
        Assert.Equal(2.5, JsonMapper.ToObject<IDictionary<string, double>>("""{"x":2.5}""")!["x"]);
        Assert.Equal(42L, JsonMapper.ToObject<long?>("42"));
        Assert.Null(JsonMapper.ToObject<Reply>("null"));
        Assert.Equal("null", JsonMapper.ToJson(null));
    }

    [Fact]
    public void Registered_converters_for_a_closed_generic_type_apply_wherever_it_appears()
    {
        // The registration is for the closed type Box<int>, so other closed forms of Box<T> keep
        // the built-in form.
        JsonMapper.RegisterExporter<Box<int>>((box, writer) => writer.Write(box.Value.ToString(CultureInfo.InvariantCulture)));
        // An importer is chosen by the kind of JSON value as well as by target type: this one
        // takes strings only.
        JsonMapper.RegisterImporter<string, Box<int>>(text => new Box<int> { Value = int.Parse(text, CultureInfo.InvariantCulture) });
        try
        {
            var hero = new Hero
            {
                Hp = new() { Value = 5 },
                Name = new() { Value = "n" },
                Stats = [new() { Value = 1 }, new() { Value = 2 }],
                Named = new() { ["atk"] = new() { Value = 3 } },
                Levels = [new() { Value = 4 }],
            };

            var json = JsonMapper.ToJson(hero);
            var copy = JsonMapper.ToObject<Hero>(json)!;

            // Each Box<int> shrinks to a string, while Name is still an object with a Value key.
            // Speed is written 0.0 because floats keep a fraction.
            Assert.Equal("""{"Hp":"5","Name":{"Value":"n"},"Stats":["1","2"],"Named":{"atk":"3"},"Levels":["4"],"Speed":0.0}""", json);
            Assert.Equal(5, copy.Hp.Value);
            Assert.Equal("n", copy.Name.Value);
            Assert.Equal([1, 2], copy.Stats.Select(s => s.Value));
            Assert.Equal(3, copy.Named["atk"].Value);
            Assert.Equal(4, copy.Levels.Single().Value);
            Assert.Equal("\"9\"", JsonMapper.ToJson(new Box<int> { Value = 9 }));
        }
        finally
        {
            JsonMapper.UnregisterExporters();
            JsonMapper.UnregisterImporters();
        }

        // With the converters gone the member-by-member form returns, and the string "5" can no
        // longer be read as a Box<int>, which now needs an object.
        Assert.Equal("""{"Value":5}""", JsonMapper.ToJson(new Box<int> { Value = 5 }));
        Assert.Throws<JsonReadException>(() => JsonMapper.ToObject<Hero>("""{"Hp":"5"}"""));
    }

    [Fact]
    public void Registered_converters_take_precedence_over_built_in_forms()
    {
        JsonMapper.RegisterExporter<float>((value, writer) => writer.Write(value.ToString(CultureInfo.InvariantCulture)));
        JsonMapper.RegisterImporter<string, float>(text => float.Parse(text, CultureInfo.InvariantCulture));
        try
        {
            Assert.Contains("\"Speed\":\"1.5\"", JsonMapper.ToJson(new Hero { Speed = 1.5f }), StringComparison.Ordinal);
            Assert.Equal(2.25f, JsonMapper.ToObject<Hero>("""{"Speed":"2.25"}""")!.Speed);
            // The importer takes strings, so a plain number does not reach it and is read by the
            // built-in rule.
            Assert.Equal(3f, JsonMapper.ToObject<Hero>("""{"Speed":3}""")!.Speed);
        }
        finally
        {
            JsonMapper.UnregisterExporters();
            JsonMapper.UnregisterImporters();
        }
    }

    /// <summary>
    /// The parser gives 21 and 3000000000 integral kinds, yet an importer that takes double must
    /// receive them too, widened to 21.0 and 3e9.
    /// </summary>
    [Theory]
    [InlineData("""{"Now":21,"Later":null}""", 21.0)]
    [InlineData("""{"Now":3000000000}""", 3e9)]
    [InlineData("""{"Now":-0.5}""", -0.5)]
    public void An_importer_from_double_takes_every_number(string json, double degrees)
    {
        JsonMapper.RegisterImporter<double, Celsius>(d => new Celsius(d));
        try
        {
            var temperature = JsonMapper.ToObject<Temperature>(json)!;

            Assert.Equal(degrees, temperature.Now.Degrees);
            // In the first case null goes straight into the nullable field, since the importer has
            // no double to work on; in the others the key is missing.
            Assert.Null(temperature.Later);
        }
        finally
        {
            JsonMapper.UnregisterImporters();
        }
    }

    [Fact]
    public void Faulty_converters_fail_clearly()
    {
        // This exporter writes nothing, which would leave the key "Hp" without a value, so the
        // mapper must raise an error instead of producing broken JSON.
        JsonMapper.RegisterExporter<Box<int>>((_, _) => { });
        JsonMapper.RegisterImporter<string, Box<int>>(text => new Box<int> { Value = int.Parse(text, CultureInfo.InvariantCulture) });
        try
        {
            Assert.Throws<InvalidOperationException>(() => JsonMapper.ToJson(new Hero()));
            var error = Assert.Throws<JsonReadException>(() => JsonMapper.ToObject<Hero>("""{"Stats":["1","x"]}"""));
            // "1" converts and "x" does not, so the path names index 1. The exception from
            // int.Parse is kept as the inner one.
            Assert.StartsWith("Cannot read $.Stats[1] as Box<Int32>: the importer failed", error.Message, StringComparison.Ordinal);
            Assert.IsType<FormatException>(error.InnerException);
        }
        finally
        {
            JsonMapper.UnregisterExporters();
            JsonMapper.UnregisterImporters();
        }
        // DateTime is refused as a source type at registration, before any value is read, so there
        // is nothing to unregister afterwards.
        Assert.Throws<ArgumentException>(() => JsonMapper.RegisterImporter<DateTime, Celsius>(d => new Celsius(d.Day)));
    }

    [Fact]
    public void Values_it_cannot_write_or_read_raise_errors()
    {
        var loop = new Node();
        // The node refers to itself, so a writer without a cycle check would never reach the end.
        loop.Next = loop;

        // Keys in a JSON object are strings, and a dictionary with int keys is refused, not
        // converted.
        Assert.Throws<NotSupportedException>(() => JsonMapper.ToJson(new Dictionary<int, string> { [1] = "a" }));
        Assert.Contains("cycle", Assert.Throws<JsonException>(() => JsonMapper.ToJson(loop)).Message, StringComparison.Ordinal);
        // Positions count from 1: the brace is byte 1 and the unquoted name begins at byte 2.
        Assert.Contains("line 1, byte 2", Assert.Throws<JsonReadException>(() => JsonMapper.ToObject<Reply>("{oops}")).Message, StringComparison.Ordinal);
        Assert.Contains("Cannot read $ as IComparable", Assert.Throws<JsonReadException>(() => JsonMapper.ToObject<IComparable>("1")).Message, StringComparison.Ordinal);
        Assert.Contains("no parameterless constructor", Assert.Throws<JsonReadException>(() => JsonMapper.ToObject<Uri>("{}")).Message, StringComparison.Ordinal);
    }
}
