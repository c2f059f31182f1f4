/*
 * Checks the text that operation log records write and the helpers that prepare an upload: address
 * choice, URL encoding, query string, token and MD5 digest. Records start from a general block
 * made by the shared LogMgr.Instance under a fixed clock, then add their own fields, and the tests
 * split the line at the separator to look at those. Clock and playerId live on that shared
 * instance, so they are put back after each test. The BrinTools helpers are called directly with
 * plain values.
 */
using System.Net;
using System.Net.NetworkInformation;
using Brin;
using Karst.Tests.Support;

namespace Karst.Tests.online;

public sealed class OperationLogTests : IDisposable
{
    /// <summary>
    /// The control character U+0001 stands between fields. The general block fills the first 15 of
    /// them, which is why the tests read a record's own fields from index 15 on.
    /// </summary>
    private const char S = '\u0001';

    /// <summary>
    /// xUnit calls this after each test case. Without it, a fixed clock or a player id would carry
    /// over into whatever uses the singleton next.
    /// </summary>
    public void Dispose()
    {
        LogMgr.Instance.playerId = string.Empty;
        LogMgr.Instance.Clock = TimeProvider.System;
    }

    /// <summary>
    /// The clock has to be replaced before the general block is created, because the block takes
    /// its time zone from it. The fixed clock stays in place until Dispose.
    /// </summary>
    private static VaskLogGeneral GeneralAt(TimeSpan offset)
    {
        LogMgr.Instance.Clock = new FixedClock(new DateTime(2024, 5, 1, 8, 0, 0), offset);
        return LogMgr.Instance.CreateGeneralMsg();
    }

    /// <summary>
    /// Minutes are cut off towards zero, not rounded down: +5:30 gives UTC+5 and -9:30 gives UTC-9,
    /// where rounding down would give UTC-10. Zero carries a plus sign.
    /// </summary>
    [Theory]
    [InlineData(8, 0, "UTC+8")]
    [InlineData(-5, 0, "UTC-5")]
    [InlineData(0, 0, "UTC+0")]
    [InlineData(5, 30, "UTC+5")]
    [InlineData(-9, -30, "UTC-9")]
    public void The_time_zone_is_written_in_whole_hours_with_its_sign(int hours, int minutes, string expected)
    {
        // Hours and minutes need the same sign for a negative offset: (-9, -30) is nine and a half
        // hours behind, while (-9, 30) would be eight and a half.
        Assert.Equal(expected, GeneralAt(new TimeSpan(hours, minutes, 0)).timezone);
    }

    [Fact]
    public void A_role_creation_line_has_17_separators_and_ends_with_one()
    {
        LogMgr.Instance.playerId = "p1";
        var general = GeneralAt(TimeSpan.FromHours(8));
        general.module = "rolebuild";
        general.stepnumid = "3025";

        var line = new VaskLog_RoleCreate { logGeneral = general, rolename = "", gender = 1 }.ToString();

        // The general block accounts for 15 separators, one more stands between name and gender,
        // and a last one follows the gender: 15 + 1 + 1 = 17.
        Assert.Equal(17, line.Count(c => c == S));
        Assert.EndsWith($"{S}null{S}1{S}", line);
    }

    [Fact]
    public void A_login_line_holds_the_name_address_diamonds_and_gold_after_the_general_block()
    {
        // The gold amount is above the 32-bit limit of 2,147,483,647, so this also guards the
        // field against being narrowed to an int.
        var line = new VaskLog_login { VaskLogGeneral = GeneralAt(TimeSpan.Zero), rolename = "张三", ip = null, valueamount = 7, gold = 5_000_000_000 }.ToString();

        // Comparing the whole tail also shows that this record, unlike the role creation one, has
        // no closing separator: that would add an empty fifth element.
        Assert.Equal(["张三", "null", "7", "5000000000"], line.Split(S)[15..]);
    }

    /// <summary>
    /// Text fields that are empty, null or not set are written as the word null, so the number of
    /// fields stays the same and later ones keep their position.
    /// </summary>
    [Fact]
    public void Records_of_script_code_write_their_fields_in_order()
    {
        var general = GeneralAt(TimeSpan.Zero);
        var item = new VaskLog_item
        {
            VaskLogGeneral = general,
            itemtypeid = "t",
            itemid = "",
            causeid = "c",
            quantity = -2,
            vip = "v",
            subcauseid = null,
            action = 1,
            total = 9,
        };

        Assert.Equal(["t", "null", "c", "-2", "v", "null", "1", "9"], item.ToString().Split(S)[15..]);
        Assert.Equal(["gold"], new VaskLog_advertisement { VaskLogGeneral = general, type = "gold" }.ToString().Split(S)[15..]);
        Assert.Equal(["null"], new VaskLog_RealName { VaskLogGeneral = general }.ToString().Split(S)[15..]);
    }

    [Fact]
    public void The_upload_document_is_one_compact_wrapper_with_escaped_separators()
    {
        var document = LogMgr.Instance.GetModellLogOneJson(new ModelLogOne { model = "login", list = [$"a{S}张\"b"] });

        // In this raw literal the backslashes are real characters of the document. The separator
        // becomes a six-character escape and the quote gets a backslash, while the Chinese
        // character stays unescaped.
        Assert.Equal("""[{"model":"login","list":["a\u0001张\"b"]}]""", document);
    }

    /// <summary>
    /// Interface order decides: a later match replaces an earlier one, so swapping Ethernet and
    /// wireless changes the answer. Finding nothing gives the word "null", whereas asking for IPv6
    /// where it is unsupported gives a real null reference.
    /// </summary>
    [Theory]
    [InlineData("no interface")]
    [InlineData("loopback, wireless down, cellular")]
    [InlineData("ethernet")]
    [InlineData("ethernet, wireless, loopback")]
    [InlineData("ipv6")]
    [InlineData("ipv6 unsupported")]
    public void The_ip_address_is_the_last_of_the_last_ethernet_or_wireless_interface_that_is_up(string name)
    {
        static BrinTools.InterfaceView View(NetworkInterfaceType type, OperationalStatus status, params string[] addresses) =>
            new(type, status, [.. addresses.Select(IPAddress.Parse)]);
        var loopback = View(NetworkInterfaceType.Loopback, OperationalStatus.Up, "127.0.0.1", "::1");
        var wifiDown = View(NetworkInterfaceType.Wireless80211, OperationalStatus.Down, "10.1.1.1");
        var ethernet = View(NetworkInterfaceType.Ethernet, OperationalStatus.Up, "192.168.1.5", "fe80::1", "192.168.1.6");
        var wifi = View(NetworkInterfaceType.Wireless80211, OperationalStatus.Up, "172.16.0.9", "2001:db8::7");
        var cellular = View(NetworkInterfaceType.Wwanpp, OperationalStatus.Up, "100.64.0.1");
        (BrinTools.address Family, bool Ipv6, BrinTools.InterfaceView[] Interfaces, string? Expected) @case = name switch
        {
            "no interface" => (BrinTools.address.IPv4, true, [], "null"),
            "loopback, wireless down, cellular" => (BrinTools.address.IPv4, true, [loopback, wifiDown, cellular], "null"),
            "ethernet" => (BrinTools.address.IPv4, true, [ethernet], "192.168.1.6"),
            "ethernet, wireless, loopback" => (BrinTools.address.IPv4, true, [ethernet, wifi, loopback], "172.16.0.9"),
            "ipv6" => (BrinTools.address.IPv6, true, [wifi, ethernet], "fe80::1"),
            _ => (BrinTools.address.IPv6, false, [wifi, ethernet], null),
        };

        Assert.Equal(@case.Expected, BrinTools.PickAddress(@case.Family, @case.Ipv6, @case.Interfaces));
    }

    /// <summary>
    /// Letters and digits are escaped too, unlike in usual URL encoding, so "p1" becomes %70%31. A
    /// character of several bytes gives one escape per byte, as é does with c3 and a9.
    /// </summary>
    [Theory]
    [InlineData("a b", "%61%20%62")]
    [InlineData("é", "%c3%a9")]
    [InlineData("p1", "%70%31")]
    [InlineData("", "")]
    public void Url_encoding_writes_every_utf8_byte_in_lower_case_hexadecimal(string text, string expected)
    {
        Assert.Equal(expected, BrinTools.UrlEncode(text));
    }

    [Fact]
    public void The_query_string_keeps_the_map_order_and_writes_entries_as_they_are()
    {
        // The value %61 is already encoded. Encoding it again would give %2561, so callers must
        // encode values before they build the query string.
        var map = new OrderedDictionary<string, string> { ["date"] = "5", ["playerID"] = "%61", ["token"] = "t" };

        Assert.Equal("date=5&playerID=%61&token=t", BrinTools.genUrlParas(map));
        Assert.Null(BrinTools.genUrlParas(new Dictionary<string, string>()));
    }

    [Fact]
    public void The_token_joins_the_values_in_key_order_skipping_empty_ones()
    {
        // Insertion order differs from key order: the key order counts.
        var upload = new OrderedDictionary<string, string> { ["sign"] = "key", ["playerID"] = "p1", ["date"] = "5" };

        // Sorted by key, the values come as date, playerID, sign, hence 5&p1&key. The expected
        // digest is made with Encrypt itself, whose output is fixed by known digests in a test of
        // its own.
        Assert.Equal(BrinTools.Encrypt("5&p1&key"), BrinTools.MakeToken(upload));
        // Skipped values leave no joining sign behind: the digest is that of "x", not of "&x&".
        Assert.Equal(BrinTools.Encrypt("x"), BrinTools.MakeToken(new Dictionary<string, string> { ["a"] = "", ["b"] = "x", ["c"] = "" }));
        Assert.Null(BrinTools.MakeToken(new Dictionary<string, string>()));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("张", "6499fc7409049355527ef6a2ba5706b8")]
    public void Encrypt_is_lower_case_hexadecimal_md5_of_the_utf8_bytes(string text, string expected)
    {
        Assert.Equal(expected, BrinTools.Encrypt(text));
    }

    [Fact]
    public void Encrypt_logs_a_failure_and_returns_empty_text()
    {
        using var log = new LogCapture();

        // A caller can tell failure from success by the length: a real digest has 32 digits even
        // for empty input, a failure gives no text at all.
        Assert.Equal("", BrinTools.Encrypt(null!));
        Assert.Single(log.Errors);
    }
}
