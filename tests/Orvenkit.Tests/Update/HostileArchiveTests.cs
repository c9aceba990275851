/*
 * Feeds ZipUtils archives that must be refused and checks that the target folder is left as it
 * was. The theory builds its archive from a kind name, lists the sandbox, unpacks into data/lua,
 * then compares the return code, files, folders, crash report and error line. The other tests pin
 * the size limit, the rollback when a folder blocks a file, and a missing archive path. Paths,
 * captured logs and crash reports come from the sandbox, whose Dispose also puts back the static
 * unpacking limits that a test may change.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Tessarin;

namespace Orvenkit.Tests.Update;

public sealed class HostileArchiveTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test case, so each case starts with its own
    /// empty folder and its own log and crash lists.
    /// </summary>
    private readonly UpdateSandbox _box = new();

    public void Dispose() => _box.Dispose();

    private static readonly byte[] NewMain = "print('replaced')"u8.ToArray();

    /// <summary>Each archive first replaces Main.lua, then does its harm, so a partial unpack would show.</summary>
    private byte[] Hostile(string kind) => kind switch
    {
        "zip slip" => UpdateSandbox.Zip(("Main.lua", NewMain), ("../outside.txt", "x"u8.ToArray())),
        "deep zip slip" => UpdateSandbox.Zip(("Main.lua", NewMain), ("ui/../../../outside.txt", "x"u8.ToArray())),
        "backslash zip slip" => UpdateSandbox.Zip(("Main.lua", NewMain), ("..\\outside.txt", "x"u8.ToArray())),
        "rooted name" => UpdateSandbox.Zip(("Main.lua", NewMain), (_box.PathOf("outside.txt"), "x"u8.ToArray())),
        "drive name" => UpdateSandbox.Zip(("Main.lua", NewMain), ("C:/outside.txt", "x"u8.ToArray())),
        "compression bomb" => UpdateSandbox.Zip(("Main.lua", NewMain), ("zeros.bin", new byte[40 << 20])),
        "lying sizes" => DeclareSizes(UpdateSandbox.Zip(("Main.lua", NewMain), ("zeros.bin", new byte[3 << 20])), "zeros.bin", 1000),
        "random bytes" => UpdateSandbox.RandomBytes(4096, 11),
        "truncated" => UpdateSandbox.Zip(("Main.lua", NewMain), ("noise.bin", UpdateSandbox.RandomBytes(20_000, 5)))[..15_000],
        "empty" => [],
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [InlineData("zip slip", "outside the target folder")]
    [InlineData("deep zip slip", "outside the target folder")]
    [InlineData("backslash zip slip", "outside the target folder")]
    [InlineData("rooted name", "outside the target folder")]
    [InlineData("drive name", "outside the target folder")]
    [InlineData("compression bomb", "fold")]
    [InlineData("lying sizes", "zeros.bin")]
    [InlineData("random bytes", "InvalidDataException")]
    [InlineData("truncated", "InvalidDataException")]
    [InlineData("empty", "InvalidDataException")]
    public void HostileArchiveIsRefusedAndTheTargetStaysAsItWas(string kind, string logged)
    {
        _box.Write("data/lua/Main.lua", "print('old')");
        _box.Write("data/lua/keep/Kept.lua", "kept");
        // Built in memory, so nothing reaches the sandbox yet. The truncated kind packs 20,000
        // random bytes, which hardly compress, and keeps the first 15,000: the cut loses the
        // central directory, which a zip holds at its end.
        byte[] archive = Hostile(kind);
        // Taken after the two old files are written and before unpacking. The relative escapes
        // would land inside the sandbox and show up here: "../outside.txt" from data/lua is
        // data/outside.txt, and "ui/../../../outside.txt" climbs to the sandbox root.
        var before = _box.AllFiles();

        var code = ZipUtils.DecompressFileGZipBytes(archive, _box.PathOf("data/lua"));

        Assert.Equal(DecompressReturnCode.FileError, code);
        Assert.Equal(before, _box.AllFiles());
        // The listing compares names only, so an overwritten Main.lua would pass it; reading the
        // text back shows that the old content survived.
        Assert.Equal("print('old')", File.ReadAllText(_box.PathOf("data/lua/Main.lua")));
        // The listing holds files and no folders, so an empty folder left behind has to be looked
        // for separately, here and for the temporary unpacking folder beside the target.
        Assert.False(Directory.Exists(_box.PathOf("data/lua/ui")));
        Assert.Empty(Directory.GetDirectories(_box.PathOf("data"), "*unpacking*"));
        // Assert.Single both demands exactly one report and returns it, so a failure reported
        // twice breaks the test too.
        var report = Assert.Single(_box.Crashes);
        Assert.Equal("ZipError", report.Name);
        Assert.Equal("outputDirPath = " + _box.PathOf("data/lua"), report.Message);
        // The expected fragment must appear in the crash report as well as in the error line. For
        // the unreadable archives it is the exception type name, so both texts have to carry the
        // type and not just the message.
        Assert.Contains(logged, report.StackTrace);
        string error = Assert.Single(_box.Errors);
        Assert.Contains("[ZipUtils] unpacking into", error);
        Assert.Contains(logged, error);
    }

    [Fact]
    public void ExpandedSizeLimitIsASetting()
    {
        // The limit counts the whole archive: each entry of 600,000 bytes fits under 1,048,576,
        // but together they make 1,200,000. The setting is static and takes effect on the next
        // call; the sandbox resets it on dispose.
        ZipUtils.Limits = new ArchiveLimits { MaxExpandedBytes = 1 << 20 };
        byte[] archive = UpdateSandbox.Zip(("a.bin", UpdateSandbox.RandomBytes(600_000, 1)), ("b.bin", UpdateSandbox.RandomBytes(600_000, 2)));

        Assert.Equal(DecompressReturnCode.FileError, ZipUtils.DecompressFileGZipBytes(archive, _box.PathOf("data/lua")));
        Assert.Contains("more than the 1048576 bytes allowed", Assert.Single(_box.Errors));
        // The target did not exist before the call, so a refused archive must not leave even an
        // empty folder there.
        Assert.False(Directory.Exists(_box.PathOf("data/lua")));

        // The same archive passes under 2,097,152 bytes, which shows that the limit alone caused
        // the refusal.
        ZipUtils.Limits = new ArchiveLimits { MaxExpandedBytes = 2 << 20 };
        Assert.Equal(DecompressReturnCode.OK, ZipUtils.DecompressFileGZipBytes(archive, _box.PathOf("data/lua")));
    }

    [Fact]
    public void AFolderInTheWayOfAFileRollsBackEveryReplacedFile()
    {
        _box.Write("data/lua/A.lua", "old a");
        // Writing inner.txt creates Z.lua as a folder, so the archive's file of that name cannot
        // be put in place.
        _box.Write("data/lua/Z.lua/inner.txt", "a folder named like a file");
        // The entries cover three cases: A.lua replaces an existing file, new/B.lua needs a new
        // folder, and Z.lua, last in the archive, hits the conflict. Undoing must restore the
        // first and remove the second together with its folder.
        byte[] archive = UpdateSandbox.Zip(("A.lua", "new a"u8.ToArray()), ("new/B.lua", "b"u8.ToArray()), ("Z.lua", "z"u8.ToArray()));
        var before = _box.AllFiles();

        Assert.Equal(DecompressReturnCode.FileError, ZipUtils.DecompressFileGZipBytes(archive, _box.PathOf("data/lua")));

        Assert.Equal(before, _box.AllFiles());
        Assert.Equal("old a", File.ReadAllText(_box.PathOf("data/lua/A.lua")));
        Assert.False(Directory.Exists(_box.PathOf("data/lua/new")));
        Assert.Contains("a folder stands where the archive puts the file \"Z.lua\"", Assert.Single(_box.Errors));
    }

    [Fact]
    public void AMissingArchiveFileIsAFileError()
    {
        // The failure comes back as a return code with one crash report and one error naming the
        // path; no exception reaches the caller.
        Assert.Equal(DecompressReturnCode.FileError, ZipUtils.DecompressFileGZip(_box.PathOf("nothing.zip"), _box.PathOf("data/lua")));
        Assert.Single(_box.Crashes);
        Assert.Contains("nothing.zip", Assert.Single(_box.Errors));
    }

    /// <summary>Writes a smaller expanded size into both headers of <paramref name="entry"/>.</summary>
    private static byte[] DeclareSizes(byte[] zip, string entry, uint size)
    {
        byte[] name = System.Text.Encoding.UTF8.GetBytes(entry);
        // Scans byte by byte for header signatures. The bound keeps the four-byte read, and the
        // fixed 46 bytes of the longer header, inside the array; the name is compared only once a
        // signature has matched.
        for (int i = 0; i + 46 < zip.Length; i++)
        {
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i));
            // In the zip format a local header has 30 fixed bytes before the name and holds the
            // expanded size at offset 22; a central directory header has 46 and holds it at 24.
            // Matching the name leaves the sizes of other entries alone.
            if (sig == 0x04034b50 && zip.AsSpan(i + 30, name.Length).SequenceEqual(name))
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 22), size);
            else if (sig == 0x02014b50 && zip.AsSpan(i + 46, name.Length).SequenceEqual(name))
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 24), size);
        }
        // Reopening proves that the patched archive still parses and declares the false size, so a
        // later refusal comes from the unpacking and not from a broken fixture. ZipArchive takes
        // this length from the central directory.
        using var check = new ZipArchive(new MemoryStream(zip));
        Assert.Equal(size, check.GetEntry(entry)!.Length);
        return zip;
    }
}
