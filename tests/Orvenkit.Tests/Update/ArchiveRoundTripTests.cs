/*
 * Packs files with ZipUtils, unpacks them again and compares the result byte by byte, inside a
 * sandbox folder that each test owns. The shared Tree supplies the content for the round trip and
 * for the check that equal content gives equal archives. The other tests build small archives in
 * memory to cover entry names, replacing files, a folder of archives and the free space limit.
 * Sandbox paths are relative with forward slashes, so expected file lists can be written as plain
 * strings.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Tessarin;
using Xunit.Abstractions;

namespace Orvenkit.Tests.Update;

public sealed class ArchiveRoundTripTests(ITestOutputHelper output) : IDisposable
{
    private readonly UpdateSandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// The entries differ in what they strain: long repetitive text that shrinks well, random bytes
    /// that hardly shrink, an empty file, and names and text outside ASCII. Names use forward
    /// slashes because they are also compared with the entry names in the archive.
    /// </summary>
    private static readonly (string Name, byte[] Data)[] Tree =
    [
        ("Main.lua", Encoding.UTF8.GetBytes("function Main() print('hi') end\n")),
        ("game/cards/deck.lua", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("local card = {suit = 1, rank = 12}\n", 4000)))),
        ("game/empty.txt", []),
        ("game/文字/说明.txt", Encoding.UTF8.GetBytes("中文 text\n")),
        ("bin/noise.bytes", UpdateSandbox.RandomBytes(300_000, 7)),
    ];

    /// <summary>
    /// ToArray matters here: Select is lazy, and without it no file would be written until someone
    /// walked the result.
    /// </summary>
    private string[] WriteTree(string folder) =>
        Tree.Select(t => _box.Write(Path.Combine(folder, t.Name), t.Data)).ToArray();

    public enum Source { Bytes, Stream, File }

    [Theory]
    [InlineData(Source.Bytes)]
    [InlineData(Source.Stream)]
    [InlineData(Source.File)]
    public void PackedTreeUnpacksByteIdentical(Source source)
    {
        string[] files = WriteTree("src");
        string zip = _box.PathOf("out/tree.zip");
        ZipUtils.CompressFileGZip(_box.PathOf("src"), files, zip);

        string target = _box.PathOf("data/lua");
        var code = source switch
        {
            Source.Bytes => ZipUtils.DecompressFileGZipBytes(File.ReadAllBytes(zip), target),
            Source.Stream => Unpack(zip, target),
            _ => ZipUtils.DecompressFileGZip(zip, target),
        };

        Assert.Equal(DecompressReturnCode.OK, code);
        foreach (var (name, data) in Tree) Assert.Equal(data, File.ReadAllBytes(Path.Combine(target, name)));
        // The loop above finds missing or changed files; the count finds extra ones.
        Assert.Equal(Tree.Length, Directory.GetFiles(target, "*", SearchOption.AllDirectories).Length);
        // No working folder may remain beside the target after success. The search covers only the
        // direct children of "data".
        Assert.Empty(Directory.GetDirectories(_box.PathOf("data"), "*unpacking*"));
    }

    /// <summary>
    /// Kept as a method because a using declaration cannot stand in an arm of the switch
    /// expression. The stream is opened and closed here, around the call.
    /// </summary>
    private static DecompressReturnCode Unpack(string zip, string target)
    {
        using var s = File.OpenRead(zip);
        return ZipUtils.DecompressFileGZip(s, target);
    }

    /// <summary>
    /// Equal content must give equal bytes, so neither file times, nor the order of the list, nor a
    /// trailing slash on the base folder may show in the archive. The second pack changes all
    /// three.
    /// </summary>
    [Fact]
    public void PackingIsDeterministicAndUnzipAcceptsIt()
    {
        string[] files = WriteTree("src");
        ZipUtils.CompressFileGZip(_box.PathOf("src"), files, _box.PathOf("out/a.zip"));
        // A later pack of the same content from files with other times and another listing order.
        foreach (string f in files) File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddDays(-3));
        ZipUtils.CompressFileGZip(_box.PathOf("src") + "/", files.Reverse().ToArray(), _box.PathOf("out/b.zip"));

        byte[] a = File.ReadAllBytes(_box.PathOf("out/a.zip")), b = File.ReadAllBytes(_box.PathOf("out/b.zip"));
        Assert.Equal(a, b);
        Assert.Equal(MD5Utils.GetMD5ByFile(_box.PathOf("out/a.zip")), MD5Utils.GetMD5ByFile(_box.PathOf("out/b.zip")));

        using (var zip = ZipFile.OpenRead(_box.PathOf("out/a.zip")))
        {
            // Entries are stored in ordinal order, where capitals come first: "Main.lua", then
            // "bin/noise.bytes", then the "game/" files. Each carries the same fixed time in place
            // of the file's own.
            Assert.Equal(Tree.Select(t => t.Name).Order(StringComparer.Ordinal), zip.Entries.Select(e => e.FullName));
            Assert.All(zip.Entries, e => Assert.Equal(new DateTime(2000, 1, 1), e.LastWriteTime.DateTime));
        }

        // The checks above have already run, so leaving here still counts as a pass; the note in
        // the output tells that the external check did not take place.
        if (!File.Exists("/usr/bin/unzip"))
        {
            output.WriteLine("skipped the unzip check: /usr/bin/unzip is not installed");
            return;
        }
        var run = Process.Start(new ProcessStartInfo("/usr/bin/unzip", ["-t", _box.PathOf("out/a.zip")]) { RedirectStandardOutput = true })!;
        // The output is read to its end before waiting. The other way round, a full pipe could
        // block the child while this side waits for it to exit.
        string text = run.StandardOutput.ReadToEnd();
        run.WaitForExit();
        Assert.True(run.ExitCode == 0, text);
        Assert.Contains("No errors detected", text);
    }

    [Fact]
    public void OneArchivePerFileSkipsEditorFiles()
    {
        _box.Write("in/Info.assetbundle", "info");
        _box.Write("in/login.lua", "login");
        _box.Write("in/login.lua.meta", "meta");
        _box.Write("in/.DS_Store", "ds");

        ZipUtils.CompressFileGZipToMultiFile(_box.PathOf("in"), _box.PathOf("zips"));

        // The archive name swaps the file's extension for ".zip", while the entry inside keeps the
        // full name. The ".meta" file and ".DS_Store" get no archive.
        Assert.Equal(["zips/Info.zip", "zips/login.zip"], _box.AllFiles().Where(f => f.StartsWith("zips/")));
        using var zip = ZipFile.OpenRead(_box.PathOf("zips/login.zip"));
        Assert.Equal("login.lua", Assert.Single(zip.Entries).FullName);
    }

    [Fact]
    public void BackslashNamesMakeFoldersAndFolderEntriesOnlyMakeFolders()
    {
        // On systems where a backslash is legal in a file name, an unconverted entry would become
        // one oddly named file instead of a file in two folders. Names ending in a slash hold no
        // data and only create the folder.
        byte[] zip = UpdateSandbox.Zip(("ui\\login\\view.lua", "v"u8.ToArray()), ("assets/", []), ("assets/fonts/", []));

        Assert.Equal(DecompressReturnCode.OK, ZipUtils.DecompressFileGZipBytes(zip, _box.PathOf("data/lua")));

        Assert.Equal("v", File.ReadAllText(_box.PathOf("data/lua/ui/login/view.lua")));
        Assert.True(Directory.Exists(_box.PathOf("data/lua/assets/fonts")));
        Assert.Equal(["data/lua/ui/login/view.lua"], _box.AllFiles());
    }

    [Fact]
    public void AnExistingFileIsReplacedNotAppendedTo()
    {
        // The old content is far longer than the new: writing 3 bytes over it without cutting the
        // file would leave 4,997 old characters behind.
        _box.Write("data/lua/Main.lua", new string('x', 5000));

        var code = ZipUtils.DecompressFileGZipBytes(UpdateSandbox.Zip(("Main.lua", "new"u8.ToArray())), _box.PathOf("data/lua"));

        Assert.Equal(DecompressReturnCode.OK, code);
        Assert.Equal("new", File.ReadAllText(_box.PathOf("data/lua/Main.lua")));
    }

    [Fact]
    public void UnpackingAFolderOfArchives()
    {
        Directory.CreateDirectory(_box.PathOf("none"));
        Assert.Equal(DecompressReturnCode.OK, ZipUtils.DecompressFileByDirGZip(_box.PathOf("none"), _box.PathOf("data/lua")));

        _box.Write("zips/a.zip", UpdateSandbox.Zip(("a.lua", "a"u8.ToArray())));
        _box.Write("zips/b.zip", UpdateSandbox.RandomBytes(500, 3));
        _box.Write("zips/c.zip", UpdateSandbox.Zip(("c.lua", "c"u8.ToArray())));

        // The second archive is only random bytes. The files of "a.zip" stay and those of "c.zip"
        // never appear, so archives are taken in order, work stops at the first failure, and
        // earlier results are not rolled back.
        Assert.Equal(DecompressReturnCode.FileError, ZipUtils.DecompressFileByDirGZip(_box.PathOf("zips"), _box.PathOf("data/lua")));
        Assert.Equal(["data/lua/a.lua"], _box.AllFiles().Where(f => f.StartsWith("data/")));
    }

    /// <summary>
    /// The limit is 100 * 1024 * 1024 = 104,857,600 bytes and is inclusive: exactly that much
    /// passes and one byte less is refused, however small the archive is.
    /// </summary>
    [Theory]
    [InlineData(104_857_600, DecompressReturnCode.OK)]
    [InlineData(104_857_599, DecompressReturnCode.SpaceNotEnough)]
    [InlineData(0, DecompressReturnCode.SpaceNotEnough)]
    public void FreeSpaceLimit(long free, DecompressReturnCode expected)
    {
        string asked = "";
        _box.Folders.FreeSpaceOverride = p => { asked = p; return free; };

        var code = ZipUtils.DecompressFileGZipBytes(UpdateSandbox.Zip(("Main.lua", "m"u8.ToArray())), _box.PathOf("data/lua"));

        Assert.Equal(expected, code);
        // The variable starts empty, so this also proves that free space was asked for, and for
        // the full path of the target folder.
        Assert.Equal(Path.GetFullPath(_box.PathOf("data/lua")), asked);
        Assert.Equal(expected == DecompressReturnCode.OK, File.Exists(_box.PathOf("data/lua/Main.lua")));
        Assert.Empty(_box.Crashes);
    }
}
