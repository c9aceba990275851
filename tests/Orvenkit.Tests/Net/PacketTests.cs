/*
 * Checks the byte layout and the limits of OutputPacket and InputPacket without opening a socket.
 * A frame is a 4-byte little-endian length that does not count itself, a 10-byte header with the
 * command, index, mark and error codes, and then the body. Output tests compare BufferData with
 * bytes written out by hand, while input tests parse a frame or a bare body. Index ids come from a
 * static counter, so the numbers are predictable only because the client state is reset around
 * each test.
 */
using Tessarin.TCP;

namespace Orvenkit.Tests.Net;

[Collection(NetCollection.Name)]
public sealed class PacketTests : IDisposable
{
    public PacketTests() => TcpClient.ResetForTests();
    public void Dispose() => TcpClient.ResetForTests();

    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// The length is 0A = 10, the header alone, since the default capacity does not count as body.
    /// After it come command 7 and index 11 27 00 00 = 0x2711 = 10001.
    /// </summary>
    [Fact]
    public void FirstPacketOfARunFramesAsTheFixture()
    {
        var p = new OutputPacket(7, 0, OutputPacket.DefaultPacketSize);
        Assert.Equal(10001, p.IndexID);
        Assert.Equal(Hex("0A 00 00 00 07 00 11 27 00 00 00 00 00 00"), p.BufferData);
    }

    [Fact]
    public void IndexIdsWrapToTheStartValue()
    {
        // The static field holds the last id given out, so the next call returns int.MaxValue and
        // the one after wraps to 10000. A fresh run starts one higher, at 10001, because the
        // counter is raised before it is used.
        OutputPacket.s_indexid = int.MaxValue - 1;
        Assert.Equal(int.MaxValue, OutputPacket.GetNextIndexID());
        Assert.Equal(10000, OutputPacket.GetNextIndexID());
        Assert.Equal(10001, new OutputPacket(1, 0, 0).IndexID);
    }

    /// <summary>
    /// Values go into the body high byte first, unlike the header. A string is preceded by its
    /// count of UTF-8 bytes, not characters, which is why "é" counts as 2.
    /// </summary>
    public static TheoryData<Action<OutputPacket>, string> Writes => new()
    {
        { p => p.WriteInt(1), "00 00 00 01" },
        { p => p.WriteUint(0xFFFFFFFE), "FF FF FF FE" },
        { p => p.WriteShort(0x0102), "01 02" },
        { p => p.WriteLong(0x0102030405060708), "01 02 03 04 05 06 07 08" },
        { p => p.WriteByte(0xAB), "AB" },
        { p => p.WriteString("abc"), "00 00 00 03 61 62 63" },
        { p => p.WriteString("é"), "00 00 00 02 C3 A9" },
        { p => p.WriteByteBuffer(new byte[] { 1, 2, 3, 4 }, 2), "01 02" },
    };

    /// <summary>
    /// Body is the full 32-byte buffer, but the frame carries only what was written. For "abc" that
    /// is 7 bytes, so the length field reads 17 and the frame is 21 bytes long.
    /// </summary>
    [Theory, MemberData(nameof(Writes))]
    public void WritersAppendBigEndianAndCountTheBody(Action<OutputPacket> write, string expected)
    {
        var p = new OutputPacket(9, 0, 32);
        write(p);
        var bytes = Hex(expected);
        Assert.Equal(bytes.Length, p.BodyLength);
        Assert.Equal(32, p.Body.Length); // the whole capacity
        Assert.Equal(bytes, p.BufferData![14..]);
        Assert.Equal(10 + bytes.Length, BitConverter.ToInt32(p.BufferData, 0));
    }

    /// <summary>
    /// Readers take the low byte first, the reverse of the writers, so a body made with WriteInt
    /// does not read back through ReadInt as the same number. The casts give the expected objects
    /// the types that the readers return.
    /// </summary>
    public static TheoryData<string, Func<InputPacket, object>, object> Reads => new()
    {
        { "01 00 00 00", p => p.ReadInt(), 1 },
        { "02 01", p => p.ReadShort(), (short)0x0102 },
        { "08 07 06 05 04 03 02 01", p => p.ReadLong(), 0x0102030405060708L },
        { "AB", p => p.ReadByte(), (byte)0xAB },
        { "03 00 00 00 61 62 63", p => p.ReadString(), "abc" },
        { "00 00 00 00", p => p.ReadString(), "" },
    };

    [Theory, MemberData(nameof(Reads))]
    public void ReadersTakeLittleEndianAndAdvance(string body, Func<InputPacket, object> read, object expected)
    {
        var p = new InputPacket(3, Hex(body));
        Assert.Equal(expected, read(p));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.ReadByte()); // everything was consumed
    }

    [Fact]
    public void BodyConstructorKeepsTheArrayAndCountsIt()
    {
        var body = new byte[] { 1, 2, 3 };
        var p = new InputPacket(65535, body);
        Assert.Same(body, p.Body);
        Assert.Equal(3, p.BodyLength);
        // 14 bytes of length field and header plus 3 of body, although no frame was ever parsed.
        Assert.Equal(17, p.PacketLength);
        Assert.Equal(65535, p.CommandID);
    }

    [Fact]
    public void BothFrameFormsReadTheHeaderFields()
    {
        // The last argument is a capacity, so only five body bytes are framed. 0xBEEF is above
        // 0x7FFF and would turn negative if the command were read as a signed short.
        var o = new OutputPacket(0xBEEF, 1, new byte[] { 9, 8, 7, 6, 5 }, 33) { ErrorCode = -2 };
        var frame = o.BufferData!;
        var whole = new InputPacket(frame, false);
        // The bare form starts after the length field and is given its length as an argument, yet
        // PacketLength is 14 + 5 = 19 for both forms.
        var bare = new InputPacket(frame[4..], frame.Length - 4, false);
        foreach (var p in new[] { whole, bare })
        {
            Assert.Equal(0xBEEF, p.CommandID);
            Assert.Equal(o.IndexID, p.IndexID);
            Assert.Equal(1, p.MarkCode);
            Assert.Equal(-2, p.ErrorCode);
            Assert.Equal(new byte[] { 9, 8, 7, 6, 5 }, p.Body);
            Assert.Equal(19, p.PacketLength);
        }
    }

    [Fact]
    public void HeaderOnlyFrameHasAnEmptyBody()
    {
        var p = new InputPacket(new byte[10], 10, false);
        Assert.NotNull(p.Body);
        Assert.Empty(p.Body);
        Assert.Equal(0, p.BodyLength);
    }

    [Fact]
    public void ProtobufModeFillsTheStreamInstead()
    {
        var frame = new OutputPacket(5, 0, new byte[] { 1, 2, 3 }, 3).BufferData!;
        var p = new InputPacket(frame[4..], frame.Length - 4, true);
        Assert.Empty(p.Body);
        Assert.Equal(3, p.BodyLength);
        // The stream has to stand at its start, or a parser handed memBuffer would find nothing
        // left to read.
        Assert.Equal(0, p.memBuffer!.Position);
        Assert.Equal(new byte[] { 1, 2, 3 }, p.memBuffer.ToArray());
    }

    /// <summary>
    /// Both arrays leave 20 bytes after any length field, so 21 is the first length too many. With
    /// int.MaxValue, adding the 4-byte field before comparing would overflow to a negative number
    /// and slip past a bounds check.
    /// </summary>
    [Theory]
    [InlineData(9)]             // shorter than a header
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(21)]            // more than the array holds
    [InlineData(int.MaxValue)]
    public void LengthsThatDoNotFitTheArrayAreFormatErrors(int length)
    {
        var bare = new byte[20];
        Assert.Throws<PacketFormatException>(() => new InputPacket(bare, length, false));
        var whole = new byte[24];
        BitConverter.GetBytes(length).CopyTo(whole, 0);
        Assert.Throws<PacketFormatException>(() => new InputPacket(whole, false));
    }

    /// <summary>
    /// Each array is one byte short: 13 of 14 with the length field, 9 of 10 without it.
    /// </summary>
    [Fact]
    public void FramesShorterThanTheirHeaderAreFormatErrors()
    {
        Assert.Throws<PacketFormatException>(() => new InputPacket(new byte[13], false));
        Assert.Throws<PacketFormatException>(() => new InputPacket(new byte[9], 9, false));
    }

    [Theory]
    [InlineData("05 00 00 00 61", "string")]     // count past the end
    [InlineData("FB FF FF FF 61", "string")]     // negative count
    [InlineData("01 02", "int")]
    [InlineData("01 02 03", "buffer-1")]
    [InlineData("01 02 03", "buffer4")]
    public void BadReadsAreOutOfRangeAndLeaveThePosition(string body, string what)
    {
        var p = new InputPacket(1, Hex(body));
        Action read = what switch
        {
            "string" => () => p.ReadString(),
            "int" => () => p.ReadInt(),
            "buffer-1" => () => p.ReadByteBuffer(-1),
            _ => () => p.ReadByteBuffer(4),
        };
        Assert.Throws<ArgumentOutOfRangeException>(read);
        // A failed ReadString must not keep the 4 bytes of its count consumed; the next read still
        // returns the first byte, 05 in the first case.
        Assert.Equal(Hex(body)[0], p.ReadByte()); // still at the start
    }

    [Fact]
    public void WritesPastTheCapacityAreOutOfRangeAndWriteNothing()
    {
        var p = new OutputPacket(1, 0, 6);
        p.WriteInt(7);
        Assert.Throws<ArgumentOutOfRangeException>(() => p.WriteInt(8));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.WriteString("a"));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.WriteByteBuffer(new byte[2], -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.WriteByteBuffer(new byte[2], 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => new OutputPacket(1, 0, new byte[7], 6));
        Assert.Equal(4, p.BodyLength);
        // Two bytes are still free after the refused writes, so a short fits exactly and fills the
        // capacity of 6.
        p.WriteShort(1);
        Assert.Equal(6, p.BodyLength);
    }

    /// <summary>
    /// The constructor accepts these ids; the refusal shows only in IsFramable and the null
    /// BufferData, which callers must check. The command field has two bytes, so 65536 would not
    /// fit.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(65536)]
    public void CommandIdsOutsideTheFrameHaveNoFrame(int id)
    {
        var p = new OutputPacket(id, 0, 4);
        Assert.False(p.IsFramable);
        Assert.Null(p.BufferData);
    }
}
