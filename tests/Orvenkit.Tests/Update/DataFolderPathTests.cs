/*
 * Checks how Util builds its folder and file paths from the sandbox's engine folders, from a path
 * set by hand, and from the per-user default. It also checks which bundle names and download
 * addresses are refused with an ArgumentException. Util holds the data folder in static state, so
 * the tests switch its source through DataPath and UseFolders.
 */
using Tessarin;

namespace Orvenkit.Tests.Update;

public sealed class DataFolderPathTests : IDisposable
{
    private readonly UpdateSandbox _box = new();

    public void Dispose() => _box.Dispose();

    [Fact]
    public void FoldersComeFromTheEngineFolders()
    {
        // Util gives paths with forward slashes, so the expected root is brought to the same form
        // before comparing.
        string root = _box.Root.Replace('\\', '/') + "/";
        Assert.Equal(root + "data/", Util.DataPath);
        Assert.Equal(root + "data/lua/", Util.LuaDirectory);
        Assert.Equal(root + "data/AssetBundle/", Util.BundleDirectory);
        Assert.Equal(root + "data/CSLanguage/", Util.LanguageDirectory);
        Assert.Equal(root + "cache/CacheFile/", Util.CacheFilePath);
        Assert.Equal(root + "content/", Util.AppContentPath(true));
        Assert.Equal(root + "content/android/", Util.AppContentPath(false));
        Assert.Equal(root + "content/android/zip/ab/", Util.StreamingBundleDirectory);
        // Only the by-name lookup adds the ".assetbundle" extension; the two engine bundle paths
        // below use the name as it is.
        Assert.Equal(root + "data/AssetBundle/ui/login.assetbundle", Util.GetBundleLocalPathByName("ui/login"));
        Assert.Equal(root + "data/AssetBundle/AssetBundle", Util.GetEngineBundleLocalPath("AssetBundle"));
        Assert.Equal(root + "content/android/zip/ab/ui/login", Util.GetEngineBundleStreamingPath("ui/login"));
    }

    [Fact]
    public void DataPathCanBeSetAndAlwaysEndsInASlash()
    {
        Util.DataPath = _box.PathOf("elsewhere");
        Assert.Equal(_box.PathOf("elsewhere/lua/").Replace('\\', '/'), Util.LuaDirectory);

        // Choosing folders again drops the path set by hand, so DataPath follows the sandbox once
        // more.
        Util.UseFolders(_box.Folders);
        Assert.Equal(_box.PathOf("data/").Replace('\\', '/'), Util.DataPath);
    }

    [Fact]
    public void WithoutAnEngineTheDataFolderIsThePerUserOne()
    {
        Assert.Null(Orvenkit.Engine.GameEngine.Current);
        // The pattern needs a non-empty value, so a variable that is set but empty counts as unset
        // and the home folder is used.
        string home = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } d
            ? d
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");

        Util.UseFolders(null);

        Assert.Equal(Path.GetFullPath(home).TrimEnd('/') + "/orvenkit/", Util.DataPath);
    }

    /// <summary>
    /// The refused forms are steps upwards with either slash, also after a valid folder, rooted and
    /// drive paths, an empty name, and a name ending in a slash, which names no file.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("ui/../../escape")]
    [InlineData("..\\escape")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/x")]
    [InlineData("")]
    [InlineData("ui/")]
    public void BundleNamesThatLeaveTheBundleFolderAreRefused(string name)
    {
        Assert.Throws<ArgumentException>(() => Util.GetBundleLocalPathByName(name));
        Assert.Throws<ArgumentException>(() => Util.GetEngineBundleLocalPath(name));
    }

    /// <summary>
    /// A null file means that the call must throw. Query and fragment are dropped and the last
    /// segment is decoded before it is judged: "%20" becomes a space, while "%2F" becomes a slash
    /// and makes the name unusable.
    /// </summary>
    [Theory]
    [InlineData("https://dl.example/app/game-1.2.apk", "game-1.2.apk")]
    [InlineData("https://dl.example/app/game.apk?sig=abc#top", "game.apk")]
    [InlineData("https://dl.example/app/my%20game.apk", "my game.apk")]
    [InlineData("https://dl.example/app/..%2F..%2Fevil.apk", null)]
    [InlineData("https://dl.example/app/", null)]
    [InlineData("https://dl.example/app/..", null)]
    public void DownloadedPackageStaysInTheDownloadFolder(string url, string? file)
    {
        if (file is null) Assert.Throws<ArgumentException>(() => Util.GetAppDownloadPath(url));
        else Assert.Equal(Util.DataPath + "apk/" + file, Util.GetAppDownloadPath(url));
    }
}
