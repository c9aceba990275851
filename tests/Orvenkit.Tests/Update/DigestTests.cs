/*
 * Compares the MD5Utils digests of text, bytes, files and streams with known values, in both the
 * dashed upper-case form and the plain lower-case one. The four input kinds must agree, which also
 * fixes UTF-8 as the encoding for text.
 */
using System.Diagnostics;
using System.Text;
using Tessarin;

namespace Orvenkit.Tests.Update;

public sealed class DigestTests : IDisposable
{
    private readonly UpdateSandbox _box = new();

    public void Dispose() => _box.Dispose();

    [Theory]
    [InlineData("abc", "90-01-50-98-3C-D2-4F-B0-D6-96-3F-7D-28-E1-7F-72", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("", "D4-1D-8C-D9-8F-00-B2-04-E9-80-09-98-EC-F8-42-7E", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("中文 text\n", "64-DA-5D-CF-F4-6D-0E-28-9B-BE-18-96-C4-FD-33-60", "64da5dcff46d0e289bbe1896c4fd3360")]
    public void DigestTexts(string content, string dashed, string hex)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(content);
        string file = _box.Write("f.txt", bytes);

        // A digest of 16 bytes gives 32 hex digits, and the 15 dashes between the pairs bring it
        // to 47.
        Assert.Equal(47, dashed.Length);
        Assert.Equal([dashed, dashed, dashed, dashed],
            [MD5Utils.GetMD5ByStr(content), MD5Utils.GetMD5ByByte(bytes), MD5Utils.GetMD5ByFile(file), MD5Utils.GetMD5ByStream(new MemoryStream(bytes))]);
        Assert.Equal([hex, hex, hex, hex],
            [MD5Utils.GetMD5HexByStr(content), MD5Utils.GetMD5HexByByte(bytes), MD5Utils.GetMD5HexByFile(file), MD5Utils.GetMD5HexByStream(new MemoryStream(bytes))]);
    }

    /// <summary>
    /// A missing stream gives empty text, which differs from the digest of an empty stream in the
    /// table above.
    /// </summary>
    [Fact]
    public void NoStreamGivesEmptyText()
    {
        Assert.Equal("", MD5Utils.GetMD5ByStream(null));
        Assert.Equal("", MD5Utils.GetMD5HexByStream(null));
    }

    [Fact]
    public void AFileOpenedForWritingElsewhereIsStillRead()
    {
        string file = _box.Write("big.bin", UpdateSandbox.RandomBytes(3 << 20, 9));
        // Held open during the digest, so reading must tolerate a handle that has write access to
        // the same 3 MiB file.
        using var writer = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);

        string ours = MD5Utils.GetMD5HexByFile(file);

        if (File.Exists("/usr/bin/md5sum"))
        {
            var run = Process.Start(new ProcessStartInfo("/usr/bin/md5sum", [file]) { RedirectStandardOutput = true })!;
            string text = run.StandardOutput.ReadToEnd();
            run.WaitForExit();
            // The tool prints the digest first and the file name after it, so only the part before
            // the first space is compared.
            Assert.Equal(text.Split(' ')[0], ours);
        }
        Assert.Equal(MD5Utils.GetMD5HexByByte(File.ReadAllBytes(file)), ours);
    }
}
