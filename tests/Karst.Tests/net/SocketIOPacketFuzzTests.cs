/*
 * Feeds damaged bytes to the socket.io and Engine.IO decoders, where any exception fails the test.
 * Inputs derives the damaged data from valid samples, and each test counts what was accepted and
 * what was refused. The closing minimums make sure that both outcomes were really exercised. The
 * seeds are fixed, so a failure can be repeated.
 */
using System.Text;

namespace Karst.Tests.Net;

/// <summary>The packet decoders on damaged input: every input is decoded or refused, and nothing else happens.</summary>
public sealed class SocketIOPacketFuzzTests
{
    /// <summary>
    /// Valid packets of different types, with and without namespace, id and attachments, so that
    /// damage reaches each part of the syntax.
    /// </summary>
    private static readonly string[] Corpus =
    [
        """2["score",{"name":"张三","score":120}]""",
        """2/arena,17["board",[1,2.5,null,true,"\u4e2d\ud83c\udfaf"]]""",
        """3/arena,17[{"accepted":true}]""",
        """51-["photo",{"_placeholder":true,"num":0}]""",
        """62-/arena,3[{"_placeholder":true,"num":1},{"a":{"_placeholder":true,"num":0}}]""",
        """0/admin,{"sid":"abc"}""",
        """4/admin,{"message":"not authorized","data":{"reason":"bad token"}}""",
        "1/arena,",
        "0",
    ];

    /// <summary>
    /// Characters the packet syntax is built from, which reach deeper into the decoders than random
    /// bytes would, and a few raw bytes such as 0xff, which no valid UTF-8 contains.
    /// </summary>
    private static readonly byte[] Specials = "0123456789-/,[]{}\":\\u.e"u8.ToArray().Concat(new byte[] { 0xff, 0xc3, 0x00, 0xed, 0xa0 }).ToArray();

    [Fact]
    public void Damaged_packets_are_decoded_or_refused_and_nothing_else()
    {
        var random = new Random(24_0001);
        int decoded = 0, refused = 0;
        foreach (var input in Inputs(random, Corpus.Select(Encoding.UTF8.GetBytes)))
        {
            // Decoding must either give a packet that can be read in full or an error text that is
            // not empty.
            if (SocketIOPacket.TryDecode(input, out var packet, out var error))
            {
                decoded++;
                // Whatever the client reads of a decoded packet can be read.
                _ = (packet.Namespace, packet.Sid, packet.ErrorMessage, packet.ErrorData);
                if (packet.Type is SocketIOPacketType.Event or SocketIOPacketType.BinaryEvent)
                {
                    _ = packet.EventName;
                }
                // The three types left out carry an object or nothing as payload, not an argument
                // list, as the "0/admin" and "4/admin" samples show.
                if (packet.Type is not (SocketIOPacketType.Connect or SocketIOPacketType.Disconnect or SocketIOPacketType.ConnectError))
                {
                    _ = packet.Arguments();
                }
            }
            else
            {
                refused++;
                Assert.NotEmpty(error);
            }
            // Results do not matter here: the same input only has to pass through the outer
            // decoder without an exception.
            _ = EngineIOPacket.TryRead(input, out _, out _);
            _ = EngineIOPacket.Describe(input);
        }
        Assert.True(decoded > 1000 && refused > 5000, $"{decoded} decoded, {refused} refused");
    }

    [Fact]
    public void Damaged_handshakes_are_read_or_refused_and_nothing_else()
    {
        var random = new Random(24_0002);
        var good = """{"sid":"x1","upgrades":[],"pingInterval":25000,"pingTimeout":20000,"maxPayload":1000000}"""u8.ToArray();
        int read = 0, refused = 0;
        // The sample has 88 bytes, so this gives 89 cuts and 1000 damaged copies, 1089 inputs in
        // all.
        foreach (var input in Inputs(random, [good]))
        {
            if (EngineIOHandshake.Read(input) is { } handshake)
            {
                read++;
                // Parsing alone is not enough: with the first digit of 25000 turned into a minus
                // sign the JSON is still valid, but -5000 must be refused.
                Assert.True(handshake is { PingInterval: > 0, PingTimeout: > 0, MaxPayload: > 0 });
            }
            else
            {
                refused++;
            }
        }
        Assert.True(read > 50 && refused > 500, $"{read} read, {refused} refused");
    }

    /// <summary>Each sample cut at every length, then with random bytes changed, inserted and removed.</summary>
    private static IEnumerable<byte[]> Inputs(Random random, IEnumerable<byte[]> samples)
    {
        foreach (var sample in samples)
        {
            // Runs from the empty input up to and including the whole sample, so each sample also
            // appears undamaged. "0" gives two inputs: nothing, and "0".
            for (var cut = 0; cut <= sample.Length; cut++)
            {
                yield return sample[..cut];
            }
            for (var round = 0; round < 1000; round++)
            {
                // A fresh copy each round, so damage does not pile up across rounds.
                var damaged = new List<byte>(sample);
                // One to three changes, as the upper bound is exclusive. The Count check ends the
                // loop when a short sample has been emptied, since there would be no position left
                // to change.
                for (var change = random.Next(1, 4); change > 0 && damaged.Count > 0; change--)
                {
                    var at = random.Next(damaged.Count);
                    // One value in three is any byte at all, the others come from Specials.
                    var value = random.Next(3) == 0 ? (byte)random.Next(256) : Specials[random.Next(Specials.Length)];
                    switch (random.Next(3))
                    {
                        case 0:
                            damaged[at] = value;
                            break;
                        case 1:
                            damaged.Insert(at, value);
                            break;
                        default:
                            damaged.RemoveAt(at);
                            break;
                    }
                }
                yield return [.. damaged];
            }
        }
    }
}
