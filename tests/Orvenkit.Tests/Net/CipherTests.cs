/*
 * Tests two separate ciphers: the AES block cipher behind TcpClient.Encrypt and PayloadCipher, and
 * the table-driven Enigma. The first is checked by round trips and against the openssl program.
 * Enigma XORs bytes with three wheels whose positions advance as bytes pass, so its tests set the
 * positions before each run. It is one shared instance, which is why the constructor and Dispose
 * both reset it.
 */
using System.Diagnostics;
using System.Text;
using Tessarin.TCP;

namespace Orvenkit.Tests.Net;

[Collection(NetCollection.Name)]
public sealed class CipherTests : IDisposable
{
    private const string Key16 = "0123456789abcdef";
    private readonly LogCapture _log = new();

    public CipherTests() => Enigma.ResetForTests();

    public void Dispose()
    {
        Enigma.ResetForTests();
        _log.Dispose();
    }

    /// <summary>
    /// Padding is added even to a full block, so the length is (plain / 16 + 1) * 16: 15 gives 16,
    /// 16 gives 32 and 1024 gives 1040.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(5, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 32)]
    [InlineData(20, 32)]
    [InlineData(1024, 1040)]
    public void CiphertextIsPaddedToTheNextWholeBlock(int plain, int cipher)
    {
        // Keys of 16, 24 and 32 bytes, the three sizes AES accepts.
        foreach (var key in new[] { Key16, "0123456789abcdef01234567", "0123456789abcdef0123456789abcdef" })
        {
            var body = new byte[plain];
            Random.Shared.NextBytes(body);
            var enciphered = TcpClient.Encrypt(body, key);
            Assert.Equal(cipher, enciphered.Length);
            Assert.Equal(cipher, PayloadCipher.CipherLength(plain));
            Assert.Equal(body, PayloadCipher.Decrypt(enciphered, key));
        }
    }

    [Theory]
    [InlineData("short-secret")]
    [InlineData("")]
    [InlineData("a-secret-of-seventeen")]
    public void KeysOfTheWrongSizeFailWithoutNamingTheKey(string key)
    {
        var e = Assert.Throws<ArgumentException>(() => TcpClient.Encrypt(new byte[3], key));
        // Every string contains the empty one, so this check could not pass for an empty key.
        if (key.Length > 0) Assert.DoesNotContain(key, e.Message);
    }

    private static byte[] RunOpenssl(string args, byte[] input)
    {
        var start = new ProcessStartInfo("/usr/bin/openssl", args)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(start)!;
        var output = new MemoryStream();
        // Reading starts before the input is written, so openssl cannot stall on a full output
        // pipe. Closing its input below is what tells it the data has ended.
        var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        p.StandardInput.BaseStream.Write(input);
        p.StandardInput.Close();
        Assert.True(p.WaitForExit(10_000), "openssl did not finish");
        copy.Wait(10_000);
        Assert.True(p.ExitCode == 0, "openssl failed: " + p.StandardError.ReadToEnd());
        return output.ToArray();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(16)]
    [InlineData(1000)]
    public void OpensslAgreesInBothDirections(int length)
    {
        var body = new byte[length];
        // Seeded with the length, so a failing case repeats with the same bytes.
        new Random(length).NextBytes(body);
        // The -K option takes hex, so the 16 key bytes become 32 digits.
        string hexKey = Convert.ToHexString(Encoding.UTF8.GetBytes(Key16));

        var ours = TcpClient.Encrypt(body, Key16);
        Assert.Equal(body, RunOpenssl("enc -d -aes-128-ecb -nosalt -K " + hexKey, ours));

        var theirs = RunOpenssl("enc -aes-128-ecb -nosalt -K " + hexKey, body);
        // Ciphertexts can be compared byte for byte because ECB uses no IV and -nosalt adds no
        // header: equal key and input give equal output.
        Assert.Equal(ours, theirs);
        Assert.Equal(body, PayloadCipher.Decrypt(theirs, Key16));
    }

    [Fact]
    public void DecodeUndoesEncodeFromTheSamePositions()
    {
        var e = Enigma.getInstance();
        var text = new byte[1000];
        new Random(3).NextBytes(text);
        foreach (bool mono in new[] { false, true })
        {
            e.ChangeGEAR(mono);
            e.SetEncodeIndex(17);
            e.SetDecodeIndex(17);
            var scrambled = e.encode(text);
            Assert.NotEqual(text, scrambled);
            Assert.Equal(text, e.decode(scrambled));

            // The decode above moved the position on, so it is set again, this time one step off,
            // to show that the start position matters.
            e.SetDecodeIndex(18);
            Assert.NotEqual(text, e.decode(scrambled));
        }
    }

    [Fact]
    public void EncodingInPiecesEqualsEncodingAtOnce()
    {
        var e = Enigma.getInstance();
        var text = new byte[600];
        new Random(5).NextBytes(text);
        e.SetEncodeIndex(0);
        var whole = e.encode(text);
        // Back to the same start. The second piece then relies on the position left by the first,
        // 123 bytes in, without being set again.
        e.SetEncodeIndex(0);
        var pieces = e.encode(text[..123]).Concat(e.encode(text[123..])).ToArray();
        Assert.Equal(whole, pieces);
    }

    [Fact]
    public void The257thByteTurnsTheMiddleWheel()
    {
        var e = Enigma.getInstance();
        e.SetEncodeIndex(0);
        // XOR with zero leaves the key stream itself visible. Byte 255 uses GEAR3[255] with
        // GEAR2[0]; then the fast wheel wraps to 0 and the middle one steps to 1, so byte 256 uses
        // GEAR3[0] with GEAR2[1]. After 257 bytes the positions are 0, 1 and 1.
        var zeros = e.encode(new byte[257]);
        byte expected = (byte)(e.GEAR3[0] ^ e.GEAR2[1] ^ e.GEAR1[0]);
        Assert.Equal(expected, zeros[256]);
        Assert.Equal((byte)(e.GEAR3[255] ^ e.GEAR2[0] ^ e.GEAR1[0]), zeros[255]);
        Assert.Equal((0, 1, 1), (e.m_iEncodeIdx1, e.m_iEncodeIdx2, e.m_iEncodeIdx3));
    }

    [Fact]
    public void AScriptNamedMainIsReadFromPositionFour()
    {
        var e = Enigma.getInstance();
        // "Main" has four letters, and one call sets all three wheels to that position. Decoding a
        // zero byte then shows the key byte at 4.
        e.SetDecodeIndex(Path.GetFileNameWithoutExtension("lua/Main.lua").Length);
        Assert.Equal((4, 4, 4), (e.m_iDecodeIdx1, e.m_iDecodeIdx2, e.m_iDecodeIdx3));
        Assert.Equal((byte)(e.GEAR3[4] ^ e.GEAR2[4] ^ e.GEAR1[4]), e.dexor(0));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(256)]
    public void PositionsOutsideTheTablesAreRefusedWithALog(int index)
    {
        var e = Enigma.getInstance();
        e.SetEncodeIndex(3);
        e.SetDecodeIndex(5);
        // Both refused calls must leave the earlier 3 and 5 in place and log one error each, hence
        // the count of two.
        e.SetEncodeIndex(index);
        e.SetDecodeIndex(index);
        Assert.Equal(3, e.m_iEncodeIdx1);
        Assert.Equal(5, e.m_iDecodeIdx3);
        Assert.Equal(2, _log.Errors.Count(l => l == "Index is out of range. Index=" + index));
    }

    [Fact]
    public void TablesComeFromTheDataFileBesideTheProgram()
    {
        var tables = EnigmaTables.Load(Path.Combine(AppContext.BaseDirectory, "enigma.tables.json"));
        Assert.All(tables.Standard.Concat(tables.Mono), t => Assert.Equal(256, t.Length));
        // Same, not Equal: the instance must use the static arrays themselves, and
        // ChangeGEAR(true) must switch to the mono set.
        Assert.Same(Enigma.STATIC_GEAR1, Enigma.getInstance().GEAR1);
        Enigma.getInstance().ChangeGEAR(true);
        Assert.Same(Enigma.Mono_GEAR3, Enigma.getInstance().GEAR3);
    }

    /// <summary>
    /// Broken JSON, tables that are too short and a list with no tables must all surface as
    /// InvalidDataException, so a parser error may not leak out in its own type.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("{\"standard\":[\"00\",\"00\",\"00\"],\"mono\":[\"00\",\"00\",\"00\"]}")]
    [InlineData("{\"standard\":[]}")]
    public void MalformedTableFilesAreRefused(string content)
    {
        var path = Path.Combine(Path.GetTempPath(), "enigma-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, content);
        try
        {
            Assert.Throws<InvalidDataException>(() => EnigmaTables.Load(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
