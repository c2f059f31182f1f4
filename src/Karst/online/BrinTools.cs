using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Karst.Engine.Logging;

namespace Karst;

/// <summary>The log upload's tools: the request token, the query string, URL encoding, MD5, the clock and the device's IP address. Stateless; any thread.</summary>
public static class BrinTools
{
    /// <summary>An address family.</summary>
#pragma warning disable CS8981 // The enumeration keeps its declared lower-case name: script code refers to it by that name.
    public enum address
    {
        IPv4 = 0,
        IPv6 = 1,
    }
#pragma warning restore CS8981

    /// <summary>
    /// The token of a request map: its values in the culture-aware order of their keys, empty values
    /// skipped, joined by "&amp;", as lower-case hexadecimal MD5. None for an empty map.
    /// </summary>
    public static string? MakeToken(IReadOnlyDictionary<string, string> requestDataMap)
    {
        ArgumentNullException.ThrowIfNull(requestDataMap);
        if (requestDataMap.Count == 0)
        {
            return null;
        }
        var joined = new StringBuilder();
        foreach (var key in requestDataMap.Keys.OrderBy(k => k, StringComparer.CurrentCulture))
        {
            var value = requestDataMap[key];
            if (!string.IsNullOrEmpty(value))
            {
                joined.Append(value).Append('&');
            }
        }
        if (joined.Length > 0)
        {
            joined.Length--;
        }
        return Encrypt(joined.ToString());
    }

    /// <summary>The query string of a map: key=value in the map's order, joined by "&amp;", written as they are. None for an empty map.</summary>
    public static string? genUrlParas(IReadOnlyDictionary<string, string> requestDataMap)
    {
        ArgumentNullException.ThrowIfNull(requestDataMap);
        return requestDataMap.Count == 0 ? null : string.Join("&", requestDataMap.Select(entry => entry.Key + "=" + entry.Value));
    }

    /// <summary>Every UTF-8 byte of <paramref name="str"/> as "%" and two lower-case hexadecimal digits, letters and digits included.</summary>
    public static string UrlEncode(string str)
    {
        var bytes = Encoding.UTF8.GetBytes(str);
        var encoded = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            encoded.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }
        return encoded.ToString();
    }

    /// <summary>The MD5 digest of the UTF-8 bytes of <paramref name="input"/> in 32 lower-case hexadecimal digits; on failure logs it and returns empty text.</summary>
    public static string Encrypt(string input)
    {
        try
        {
            return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message);
            return string.Empty;
        }
    }

    /// <summary>The current UTC time in whole seconds since 1970-01-01.</summary>
    public static long GetNowTimeInSecond() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// The device's address of the family as text: the last one of the last Ethernet or wireless
    /// interface that is up; "null" when there is none; none for IPv6 on a device without IPv6.
    /// </summary>
    public static string? IP(address fam) => PickAddress(fam, Socket.OSSupportsIPv6, Interfaces());

    /// <summary>The choice <see cref="IP"/> makes, over a given list of interfaces.</summary>
    internal static string? PickAddress(address fam, bool ipv6Supported, IEnumerable<InterfaceView> interfaces)
    {
        if (fam == address.IPv6 && !ipv6Supported)
        {
            return null;
        }
        var family = fam == address.IPv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
        var result = FLogUtils.Null;
        foreach (var item in interfaces)
        {
            if (item.Type is not (NetworkInterfaceType.Ethernet or NetworkInterfaceType.Wireless80211) || item.Status != OperationalStatus.Up)
            {
                continue;
            }
            foreach (var ip in item.Addresses)
            {
                if (ip.AddressFamily == family)
                {
                    result = ip.ToString();
                }
            }
        }
        return result;
    }

    private static IEnumerable<InterfaceView> Interfaces() =>
        NetworkInterface.GetAllNetworkInterfaces().Select(n => new InterfaceView(n.NetworkInterfaceType, n.OperationalStatus, UnicastAddresses(n)));

    // Deferred, so that the addresses are read only for the interfaces that are taken.
    private static IEnumerable<IPAddress> UnicastAddresses(NetworkInterface item)
    {
        foreach (var unicast in item.GetIPProperties().UnicastAddresses)
        {
            yield return unicast.Address;
        }
    }

    /// <summary>What <see cref="IP"/> reads of one network interface.</summary>
    internal readonly record struct InterfaceView(NetworkInterfaceType Type, OperationalStatus Status, IEnumerable<IPAddress> Addresses);
}
