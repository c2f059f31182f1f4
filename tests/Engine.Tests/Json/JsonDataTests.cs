/*
 * Exercises JsonData, the tree that JsonMapper.ToObject returns when no target type is given. Text
 * is parsed and navigated by key and index, scalars are checked for the JsonKind they take, a tree
 * is built by hand and written out, and casts to and from C# values are tried at their limits.
 * Each test makes its own data, so none depends on another having run.
 */
using Karst.Engine.Json;

namespace Karst.Engine.Tests.Json;

public sealed class JsonDataTests
{
    [Fact]
    public void Parsed_data_is_navigated_by_key_and_index()
    {
        var data = JsonMapper.ToObject("""{"b":[true,null,"x",3000000000,1.5],"a":1,"c":{"d":"中"}}""");

        Assert.True(data.IsObject);
        Assert.Equal(["b", "a", "c"], data.Keys);
        Assert.Equal(3, data.Count);
        Assert.Equal(5, data["b"].Count);
        Assert.True((bool)data["b"][0]);
        Assert.True(data["b"][1].IsNull);
        Assert.Equal("x", (string?)data["b"][2]);
        // 3000000000 is above int.MaxValue (2147483647), so it is held as a Long.
        Assert.True(data["b"][3].IsLong);
        Assert.Equal(3000000000L, (long)data["b"][3]);
        Assert.Equal(1.5, (double)data["b"][4]);
        Assert.Equal(1, (int)data["a"]);
        Assert.Equal("中", (string?)data["c"]["d"]);
        Assert.True(data.TryGetValue("c", out var c) && c.ContainsKey("d"));
        Assert.False(data.ContainsKey("z"));
        Assert.Throws<KeyNotFoundException>(() => data["z"]);
        Assert.Throws<ArgumentOutOfRangeException>(() => data["b"][5]);
        Assert.Throws<InvalidOperationException>(() => data["a"]["x"]);
        Assert.Throws<InvalidOperationException>(() => data["a"].Count);
        // 1e400 is beyond the largest double, about 1.8e308, and is refused instead of turning
        // into infinity.
        Assert.Throws<JsonReadException>(() => JsonMapper.ToObject("[1e400]"));
    }

    /// <summary>
    /// A fraction or exponent makes a Double even when the value is whole, so 1e3 comes back as
    /// 1000.0; without that ".0" a second read would give an Int. -2147483649 is one below
    /// int.MinValue, hence Long, and 18446744073709551616 is 2^64, which no long holds, hence
    /// Double.
    /// </summary>
    [Theory]
    [InlineData("7", JsonKind.Int, "7")]
    [InlineData("-2147483649", JsonKind.Long, "-2147483649")]
    [InlineData("1.0", JsonKind.Double, "1.0")]
    [InlineData("1e3", JsonKind.Double, "1000.0")]
    [InlineData("0.1", JsonKind.Double, "0.1")]
    [InlineData("18446744073709551616", JsonKind.Double, "1.8446744073709552E+19")]
    [InlineData("\"s\"", JsonKind.String, "\"s\"")]
    [InlineData("false", JsonKind.Boolean, "false")]
    [InlineData("null", JsonKind.Null, "null")]
    public void Numbers_take_the_smallest_kind_and_keep_it_when_written_again(string json, JsonKind kind, string written)
    {
        var data = JsonMapper.ToObject(json);

        Assert.Equal(kind, data.Kind);
        Assert.Equal(written, data.ToJson());
        Assert.Equal(kind, JsonMapper.ToObject(data.ToJson()).Kind);
    }

    [Fact]
    public void Built_data_keeps_member_order_and_writes_compact_or_pretty()
    {
        var data = JsonData.NewObject();
        data["name"] = "文";
        data["count"] = 2;
        data["list"] = JsonData.NewArray();
        data["list"].Add(1.5);
        data["list"].Add(null);
        // Assigning to an existing key replaces the value but keeps its position, so "name" is
        // still written first.
        data["name"] = "replaced";
        data["gone"] = true;
        Assert.True(data.Remove("gone"));

        Assert.Equal("""{"name":"replaced","count":2,"list":[1.5,null]}""", data.ToJson());
        Assert.Equal("{\n  \"name\": \"replaced\",\n  \"count\": 2,\n  \"list\": [\n    1.5,\n    null\n  ]\n}", data.ToJson(pretty: true));
        // A tree inside another object is written as the JSON it holds, not as an object with
        // JsonData's own properties.
        Assert.Equal("""{"Wrapped":{"name":"replaced","count":2,"list":[1.5,null]}}""", JsonMapper.ToJson(new { Wrapped = data }));
    }

    [Fact]
    public void Conversions_accept_numbers_that_fit_and_refuse_the_rest()
    {
        // 2.0 has no fraction and fits an int, so this cast succeeds, while 0.5 below does not.
        Assert.Equal(2, (int)(JsonData)2.0);
        Assert.Equal(3.0, (double)(JsonData)3);
        Assert.Equal(5L, (long)(JsonData)5);
        Assert.Null((string?)JsonData.Null);
        Assert.Throws<InvalidCastException>(() => (int)(JsonData)3000000000L);
        Assert.Throws<InvalidCastException>(() => (long)(JsonData)0.5);
        // long.MaxValue is about 9.22e18, so 9.3e18 is whole but too large.
        Assert.Throws<InvalidCastException>(() => (long)(JsonData)9.3e18);
        // Casts do not parse or format: a string holding digits is no number, and a number is no
        // string.
        Assert.Throws<InvalidCastException>(() => (int)(JsonData)"1");
        Assert.Throws<InvalidCastException>(() => (string?)(JsonData)1);
        Assert.Throws<InvalidCastException>(() => (bool)JsonData.NewArray());
    }
}
