/*
 * Checks the packet parser and the TCP client against simple models of the wire format. A frame is
 * a four-byte little-endian length, ten header bytes and a body, and the length counts header and
 * body but not itself. The parser test works out from the bytes whether a frame fits, then
 * compares fields and random reads. The transport test sends streams in pieces and compares the
 * delivered packets with ReferenceFrames. Each test draws from one seeded Random, so adding or
 * removing a draw changes every later case.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using Tessarin.TCP;

namespace Orvenkit.Tests.Net;

/// <summary>
/// Seeded random and mutated frames against the parser and, over real sockets, against the
/// transport and the pump. A reference framing of the same bytes says what must be delivered.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class FrameFuzzTests : NetTestBase
{
    public FrameFuzzTests(DevServerFixture fixture) : base(fixture) { }

    private static byte[] RandomFrame(Random rng, int maxBody)
    {
        // The upper bound is exclusive, so bodies run from empty to maxBody bytes.
        var body = new byte[rng.Next(maxBody + 1)];
        rng.NextBytes(body);
        return PacketFrame.Encode((ushort)rng.Next(65536), rng.Next(), (short)rng.Next(-3, 3), (short)rng.Next(short.MinValue, short.MaxValue), body);
    }

    private static byte[] Mutate(Random rng, byte[] frame)
    {
        var bytes = (byte[])frame.Clone();
        switch (rng.Next(5))
        {
            case 0: // flip a few bytes anywhere, the length field included
                // XOR with 1 to 255 changes the byte on each hit, though two hits on one byte can
                // cancel out.
                for (int i = rng.Next(1, 4); i > 0 && bytes.Length > 0; i--) bytes[rng.Next(bytes.Length)] ^= (byte)rng.Next(1, 256);
                return bytes;
            case 1: // cut it short
                // Keeps 0 to Length - 1 bytes, so at least one is lost and the result may be
                // empty.
                return bytes[..rng.Next(bytes.Length)];
            case 2: // an odd length field
                // Overwrites the length with one below the ten header bytes, a negative one, one
                // above 65536, or a plausible one that seldom matches the real size.
                BinaryPrimitives.WriteInt32LittleEndian(bytes, rng.Next(4) switch
                {
                    0 => rng.Next(0, 10),
                    1 => -rng.Next(1, int.MaxValue),
                    2 => rng.Next(65537, int.MaxValue),
                    _ => rng.Next(10, 70000),
                });
                return bytes;
            case 3: // trailing junk
                var longer = new byte[bytes.Length + rng.Next(1, 20)];
                rng.NextBytes(longer);
                // The frame is copied over the start of the random bytes, which leaves 1 to 19 of
                // them behind it.
                bytes.CopyTo(longer, 0);
                return longer;
            default:
                return bytes;
        }
    }

    [Fact]
    public void ParserAcceptsExactlyTheFramesThatFitAndReadsStayInBounds()
    {
        var rng = new Random(5101);
        for (int n = 0; n < 20_000; n++)
        {
            var bytes = Mutate(rng, RandomFrame(rng, 64));
            // One time in three the length is a guess from -4 to three past the whole array;
            // otherwise it is exact.
            int lenth = rng.Next(3) == 0 ? rng.Next(-4, bytes.Length + 4) : bytes.Length - 4;
            var bare = bytes.Length >= 4 ? bytes[4..] : Array.Empty<byte>();

            // -1 marks input too short to hold a length field.
            int declared = bytes.Length >= 4 ? BinaryPrimitives.ReadInt32LittleEndian(bytes) : -1;
            // Fourteen bytes are the length field plus the header. Surplus bytes are allowed: a
            // declared 15 with 20 bytes following is accepted and yields a 5-byte body.
            CheckParse(() => new InputPacket(bytes, false), bytes.Length >= 14 && declared >= 10 && declared <= bytes.Length - 4,
                bytes.AsSpan(Math.Min(4, bytes.Length)), declared);
            CheckParse(() => new InputPacket(bare, lenth, false), lenth >= 10 && lenth <= bare.Length, bare, lenth);
        }

        void CheckParse(Func<InputPacket> parse, bool fits, ReadOnlySpan<byte> frame, int length)
        {
            InputPacket p;
            try
            {
                p = parse();
            }
            catch (PacketFormatException)
            {
                Assert.False(fits, "a frame that fits was refused");
                return;
            }
            Assert.True(fits, "a frame that does not fit was accepted");
            // The slices below rely on the fit asserted above. Command is at 0, index at 2, mark
            // at 6, error at 8 and body at 10.
            Assert.Equal(BinaryPrimitives.ReadUInt16LittleEndian(frame), p.CommandID);
            Assert.Equal(BinaryPrimitives.ReadInt32LittleEndian(frame[2..]), p.IndexID);
            Assert.Equal(BinaryPrimitives.ReadInt16LittleEndian(frame[6..]), p.MarkCode);
            Assert.Equal(BinaryPrimitives.ReadInt16LittleEndian(frame[8..]), p.ErrorCode);
            Assert.True(frame.Slice(10, length - 10).SequenceEqual(p.Body));
            ReadAtRandom(p, frame.Slice(10, length - 10).ToArray());
        }

        // Readers either read what a model of the position says or fail out of range and stay put.
        void ReadAtRandom(InputPacket p, byte[] body)
        {
            int pos = 0;
            for (int i = 0; i < 6; i++)
            {
                // Sizes from -3 to 11 also try negative and oversized buffer reads.
                int op = rng.Next(5), size = rng.Next(-3, 12);
                // For a string, 4 covers just the count in front; the rest is added once the count
                // is known.
                int need = op switch { 0 => 1, 1 => 2, 2 => 4, 3 => size, _ => 4 };
                try
                {
                    object got = op switch
                    {
                        0 => p.ReadByte(),
                        1 => p.ReadShort(),
                        2 => p.ReadInt(),
                        3 => p.ReadByteBuffer(size),
                        _ => p.ReadString(),
                    };
                    if (op == 4)
                    {
                        int count = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(pos));
                        Assert.Equal(Encoding.UTF8.GetString(body, pos + 4, count), got);
                        need = 4 + count;
                    }
                    Assert.True(need >= 0 && need <= body.Length - pos);
                    // Moves on success only, so reads after a failed one also prove that the
                    // reader kept its position.
                    pos += need;
                }
                catch (ArgumentOutOfRangeException)
                {
                    // A string fits when both its count and its content do. With 6 bytes left and
                    // a count of 3 it does not, as only 2 remain after the count.
                    bool stringFits = op == 4 && body.Length - pos >= 4 &&
                                      BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(pos)) is var c && c >= 0 && c <= body.Length - pos - 4;
                    Assert.False(op != 4 ? need >= 0 && need <= body.Length - pos : stringFits, "a read in bounds failed");
                }
            }
        }
    }

    /// <summary>What the framing rule makes of a byte stream: frames until the first that cannot be one.</summary>
    private static List<byte[]> ReferenceFrames(byte[] stream)
    {
        var frames = new List<byte[]>();
        int at = 0;
        while (stream.Length - at >= 4)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(stream.AsSpan(at));
            // There is no resynchronising: an impossible length or an incomplete frame ends the
            // list, and later bytes are ignored. With 12 bytes left and a length of 10, only 8
            // follow the field, so it stops.
            if (!PacketFrame.IsValidLength(length) || stream.Length - at - 4 < length) break;
            frames.Add(stream[(at + 4)..(at + 4 + length)]);
            at += 4 + length;
        }
        return frames;
    }

    [Fact]
    public void TransportDeliversExactlyTheFramesOfTheStreamAndOneDisconnect()
    {
        var rng = new Random(7207);
        var got = new List<InputPacket>();
        int disconnects = 0, connects = 0;
        Tcp.ReceiveTcpHanler += got.Add;
        Tcp.TcpErrorHandler += _ => disconnects++;
        Tcp.TcpConnectHandler += _ => connects++;
        using var peer = new RawPeer();

        for (int round = 0; round < 40; round++)
        {
            var parts = new List<byte[]>();
            for (int i = rng.Next(1, 12); i > 0; i--)
            {
                // One frame in four may have a body of up to 5000 bytes, enough to span several of
                // the sends below.
                var frame = RandomFrame(rng, rng.Next(4) == 0 ? 5000 : 200);
                parts.Add(rng.Next(6) == 0 ? Mutate(rng, frame) : frame);
            }
            var stream = parts.SelectMany(b => b).ToArray();
            var expected = ReferenceFrames(stream);

            got.Clear();
            // The handlers stay attached for the whole test, so counts and packets are cleared
            // before each connection.
            disconnects = connects = 0;
            Tcp.connectWithIP("127.0.0.1", peer.Port);
            using (var socket = peer.Accept())
            {
                // Keeps the system from holding back small sends to merge them, which would undo
                // the splitting.
                socket.NoDelay = true;
                // Odd-sized pieces so frames and length fields arrive split across reads.
                try
                {
                    for (int at = 0; at < stream.Length;)
                    {
                        int n = Math.Min(stream.Length - at, rng.Next(1, 700));
                        socket.Send(stream, at, n, SocketFlags.None);
                        at += n;
                    }
                    // Ends the stream, so a round finishes with a disconnect even when every frame
                    // was valid.
                    socket.Shutdown(SocketShutdown.Send);
                }
                catch (SocketException)
                {
                    // The client already hung up on a bad length; what it made of the bytes is checked below.
                }
                Assert.True(StepUntil(() => disconnects > 0), "round " + round + " never ended");
            }
            // Two more frames give a second disconnect or a late packet the chance to show up in
            // the counts.
            Host.StepFrames(2);

            Assert.Equal(1, connects);
            Assert.Equal(1, disconnects);
            Assert.Equal(expected.Count, got.Count);
            for (int i = 0; i < expected.Count; i++)
            {
                // The expected values come from InputPacket itself, which the parser test checks
                // separately.
                var e = new InputPacket(expected[i], expected[i].Length, false);
                Assert.Equal((e.CommandID, e.IndexID, e.MarkCode, e.ErrorCode), (got[i].CommandID, got[i].IndexID, got[i].MarkCode, got[i].ErrorCode));
                Assert.Equal(e.Body, got[i].Body);
            }
        }
        Tcp.disConnect();
    }
}
