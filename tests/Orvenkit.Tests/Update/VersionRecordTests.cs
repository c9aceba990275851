/*
 * Pins the text formats that the updater reads and writes: the update descriptor and the addresses
 * built from it, version lists, the app version timestamp, packaged archive and file lists, and
 * the installed version record. Most tests pass literal text to a parser and compare values or
 * exact output, so a changed field order, default or escape fails. The installed record tests use
 * real files, which the sandbox keeps in its temporary data folder by redirecting the folders that
 * Util hands out.
 */
using System.Globalization;
using System.Text.Json;
using Tessarin;

namespace Orvenkit.Tests.Update;

public sealed class VersionRecordTests : IDisposable
{
    private readonly UpdateSandbox _box = new();

    public void Dispose() => _box.Dispose();

    [Fact]
    public void DescriptorDefaultsAddressesAndText()
    {
        // MinVersion, MinSvnVersion, DownLoadURL and VDic are left out and Unknown is extra:
        // missing text must become "", missing numbers 0, and the unknown field must be ignored
        // without an error.
        var d = HotUpdateData.FromJson("""{"Version":"1.2.3","SvnVersion":42,"ServerURL":"https://c.example/","BDicPath":"ab","SDicPath":"lua","Unknown":1}""");

        Assert.Equal(("", "1.2.3", 0, 42, "", ""), (d.MinVersion, d.Version, d.MinSvnVersion, d.SvnVersion, d.DownLoadURL, d.VDic));
        Assert.Equal("https://c.example/ab/android/", d.GetBundlePath());
        Assert.Equal("https://c.example/lua/", d.GetLuaPath());
        Assert.Equal(" MinVersion:  \n Version:1.2.3\n ServerURL:https://c.example/\n BDicPath:ab\n SDicPath:lua\n MinSvnVersion:0\n SvnVersion:42\n ApkURL:\n ", d.ToString());
        // Writing gives all nine fields in a fixed order, defaults included, and the unknown field
        // is not carried over.
        Assert.Equal(
            """{"MinVersion":"","Version":"1.2.3","MinSvnVersion":0,"SvnVersion":42,"DownLoadURL":"","ServerURL":"https://c.example/","BDicPath":"ab","SDicPath":"lua","VDic":""}""",
            d.ToJson());
        Assert.Equal("https://c.example/lua/Lua_MD5", ContentServerLayout.ScriptListAddress(d));
        Assert.Equal("https://c.example/lua/login.zip", ContentServerLayout.ScriptArchiveAddress(d, "login"));
        Assert.Equal("https://c.example/ab/android/Info.zip", ContentServerLayout.ServerInfoAddress(d));
        // The name AssetBundle gets a .zip ending, whereas ui/login is fetched under its bare name
        // and its manifest under that name plus .manifest.
        Assert.Equal("https://c.example/ab/android/AssetBundle.zip", ContentServerLayout.BundleAddress(d, "AssetBundle"));
        Assert.Equal("https://c.example/ab/android/ui/login", ContentServerLayout.BundleAddress(d, "ui/login"));
        Assert.Equal("https://c.example/ab/android/ui/login.manifest", ContentServerLayout.BundleManifestAddress(d, "ui/login"));
    }

    /// <summary>
    /// The literal null is valid JSON, but it must throw like broken text does and not hand a null
    /// descriptor to the caller. ThrowsAny also accepts types derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("""{"SvnVersion":"many"}""")]
    [InlineData("{")]
    public void MalformedDescriptorThrows(string json) => Assert.ThrowsAny<JsonException>(() => HotUpdateData.FromJson(json));

    [Fact]
    public void VersionListSizesAreMegabytesWithAPoint()
    {
        var previous = CultureInfo.CurrentCulture;
        // German uses a comma for decimals and a point for grouping, so parsing "1.5" by the
        // current culture would give 15, and writing 0.25 would give "0,25". The old culture is
        // put back in the finally block, even when an assertion fails.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var list = FileVersionStruct.ParseList("""[{"name":"login","md5":"AB-CD","size":"1.5"},{"name":"ui/main","md5":"EF"},{"name":"x","md5":"0","size":"big"}]""");

            Assert.Equal(1.5f, list[0].SizeMegabytes());
            // An entry without a size counts as 0 megabytes.
            Assert.Equal(0f, list[1].SizeMegabytes());
            // The list itself parsed without complaint; a size that is not a number fails only
            // when it is asked for.
            Assert.Throws<FormatException>(() => list[2].SizeMegabytes());
            Assert.Equal("""[{"name":"a","md5":"M","size":"0.25"}]""", FileVersionStruct.ToJson([FileVersionStruct.Create("a", "M", 0.25f)]));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The timestamp may be a JSON number or a string of digits. A missing one gives null, whereas
    /// one that is present but unusable throws, as the malformed cases show.
    /// </summary>
    [Theory]
    [InlineData("""{"timestamp":1718000000}""", 1718000000)]
    [InlineData("""{"timestamp":"1718000001"}""", 1718000001)]
    [InlineData("""{"other":"1"}""", null)]
    public void AppVersionTimestamp(string text, int? expected) => Assert.Equal(expected, AppVersionRecord.ReadTimestamp(text));

    [Theory]
    [InlineData("")]
    [InlineData("[1]")]
    [InlineData("""{"timestamp":"soon"}""")]
    [InlineData("""{"timestamp":true}""")]
    public void MalformedAppVersionThrows(string text) => Assert.ThrowsAny<Exception>(() => AppVersionRecord.ReadTimestamp(text));

    /// <summary>
    /// The ab folder wins over code whichever comes first in the path. The ending matters too:
    /// Lua_MD5 lies under code but is not a .zip, so it is NotArchive, while a .zip under neither
    /// folder is Unknown.
    /// </summary>
    [Theory]
    [InlineData("android/zip/ab/bundles.zip", PackagedArchiveKind.Bundle)]
    [InlineData("android/zip/code/lua.zip", PackagedArchiveKind.Script)]
    [InlineData("android/zip/ab/code/both.zip", PackagedArchiveKind.Bundle)]
    [InlineData("android/zip/code/ab/both.zip", PackagedArchiveKind.Bundle)]
    [InlineData("android/zip/other/x.zip", PackagedArchiveKind.Unknown)]
    [InlineData("android/zip/code/Lua_MD5", PackagedArchiveKind.NotArchive)]
    public void PackagedArchiveKinds(string entry, PackagedArchiveKind kind) => Assert.Equal(kind, PackagedArchiveList.Classify(entry));

    [Fact]
    public void PackagedListsParse()
    {
        Assert.Equal(["a/ab/x.zip", "a/code/y.zip"], PackagedArchiveList.Parse(PackagedArchiveList.Write(["a/ab/x.zip", "a/code/y.zip"])));
        Assert.ThrowsAny<JsonException>(() => PackagedArchiveList.Parse("""["a", 3]"""));
        Assert.ThrowsAny<JsonException>(() => PackagedArchiveList.Parse("""{"a":1}"""));
        // This list is plain text, one path a line. Both line endings are accepted, and blank
        // lines yield no entries.
        Assert.Equal(["lua/Main.lua", "AssetBundle/ui"], PackagedFileList.Parse("lua/Main.lua\r\n\r\nAssetBundle/ui\n"));
    }

    [Fact]
    public void InstalledRecordIsWrittenWholeAndReadBack()
    {
        string path = LocalVersionRecord.DefaultPath;
        // The name is appended without a separator, so BundleDirectory has to end in one;
        // otherwise the record would land beside the folder under a joined name.
        Assert.Equal(Util.BundleDirectory + "Info_Version", path);
        // No record has been written yet, and a missing file reads as an empty map instead of
        // failing.
        Assert.Empty(LocalVersionRecord.Read(path));

        var map = LocalVersionRecord.FromLists(
            [FileVersionStruct.Create("login", "AA-01", 1f)],
            [FileVersionStruct.Create("ui/大厅", "BB-02", 2f), FileVersionStruct.Create("AssetBundle", "CC-03", 0.1f)]);
        LocalVersionRecord.Write(path, map);

        // Only names and md5 values are kept, not sizes, with the first list's entries ahead of
        // the second's. The Chinese name is stored unescaped.
        Assert.Equal("""{"login":"AA-01","ui/大厅":"BB-02","AssetBundle":"CC-03"}""", File.ReadAllText(path));
        Assert.Equal(map, LocalVersionRecord.Read(path));
        // The record is the only file in the sandbox, so writing leaves no temporary file behind.
        Assert.Equal(["data/AssetBundle/Info_Version"], _box.AllFiles());
    }

    [Theory]
    [InlineData("")]
    [InlineData("  \n")]
    [InlineData("{\"login\":\"AA")]
    public void EmptyOrDamagedInstalledRecordReadsEmpty(string text)
    {
        string path = _box.Write("data/AssetBundle/Info_Version", text);

        Assert.Empty(LocalVersionRecord.Read(path));
        // Blank text is taken as an empty record without an error, while text cut off in the
        // middle must log that it is damaged. Both read as an empty map.
        Assert.Equal(text.Trim().Length > 0, _box.Errors.Any(e => e.Contains("is damaged")));
    }

    /// <summary>
    /// A name maps to one md5, so a clash between the two lists throws instead of letting one entry
    /// silently replace the other.
    /// </summary>
    [Fact]
    public void ANameInBothListsIsRefused() =>
        Assert.Throws<ArgumentException>(() => LocalVersionRecord.FromLists([FileVersionStruct.Create("x", "1", 1)], [FileVersionStruct.Create("x", "2", 1)]));
}
