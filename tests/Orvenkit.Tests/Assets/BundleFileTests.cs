/*
 * Exercises the bundle file format from both ends: BundleWriter produces bytes, and AssetBundle
 * opens them from a file or from memory. The tests cover the round trip, byte-for-byte stable
 * output, the errors logged for damaged files, what survives closing a bundle, and the input the
 * writer rejects. Reader failures show up as a null result plus a logged error, while the writer
 * throws. Each test gets its own folder and log capture, so a check for a single error counts only
 * what that test caused.
 */
using System.Buffers.Binary;
using Orvenkit.Engine;
using Orvenkit.Engine.Bundles;

namespace Orvenkit.Tests.Assets;

public class BundleFileTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own, since xunit builds a new instance for
    /// every test case.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orvenkit-bundle-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();

    public BundleFileTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// The capture listens to a static event, so it must be detached here or it would go on
    /// collecting lines from later tests.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Holds one asset of every kind plus a second texture. The two icon.png files share a file
    /// name but differ in folder, colour and size (2x2 and 3x1), so a lookup that ignored the
    /// folder would return the wrong one.
    /// </summary>
    private static BundleWriter Sample()
    {
        var m = new BundleManifest();
        m.Add("ui", new[] { "common" }, "00");
        return new BundleWriter("ui")
            .AddDependency("common")
            .AddTexture("assets/ui/icons/icon.png", SampleAssets.Png(Color.Red))
            .AddTexture("assets/ui/shop/icon.png", SampleAssets.Png(Color.Blue, 3, 1))
            .AddTemplate("assets/ui/panel.json", SampleAssets.TemplateJson("Panel"))
            .AddAtlas("assets/ui/atlas.json", """{ "sprites": { "a": [0, 0, 1, 1] } }""", SampleAssets.Png(Color.Green))
            .AddText("assets/ui/readme.txt", "héllo")
            .AddAudio("assets/ui/click.wav", SampleAssets.Wav())
            .AddManifest("AssetBundleManifest", m);
    }

    [Fact]
    public void EveryKindComesBackByItsFullPath()
    {
        var written = Sample().WriteTo(Path.Combine(_dir, "ui"));
        using var b = AssetBundle.LoadFromFile(Path.Combine(_dir, "ui"))!;

        Assert.Equal("ui", b.Name);
        Assert.Equal(new[] { "common" }, b.Dependencies);
        var a = b.LoadAsset<Texture2D>("assets/ui/icons/icon.png")!;
        var s = b.LoadAsset<Texture2D>("assets/ui/shop/icon.png")!;
        Assert.Equal(("icon", 2, Color.Red.ToColor32()), (a.Name, a.Width, a.GetPixel(0, 0)));
        Assert.Equal(("icon", 3, Color.Blue.ToColor32()), (s.Name, s.Width, s.GetPixel(0, 0)));
        Assert.Equal("Panel", b.LoadAsset<Template>("assets/ui/panel.json")!.Root.Name);
        var atlas = b.LoadAsset<AtlasAsset>("assets/ui/atlas.json")!;
        Assert.Contains("sprites", atlas.Json);
        Assert.Equal(Color.Green.ToColor32(), atlas.Texture.GetPixel(1, 1));
        Assert.Equal("héllo", b.LoadAsset<TextResource>("assets/ui/readme.txt")!.Text);
        var click = b.LoadAsset<AudioClip>("assets/ui/click.wav")!;
        // The name is the file name without its extension; 8 samples at 8000 Hz are what
        // SampleAssets.Wav writes by default.
        Assert.Equal(("click", 8, 8000), (click.Name, click.Samples, click.Frequency));
        Assert.Equal(new[] { "common" }, b.LoadAsset<BundleManifest>("AssetBundleManifest")!.GetDirectDependencies("ui"));
        // A second load by the same path returns the object already made, even through the untyped
        // overload.
        Assert.Same(a, b.LoadAsset("assets/ui/icons/icon.png"));
        // A bare name is not a path, so it finds nothing and, as the empty error list below shows,
        // logs no error. FindByName is the way from a name to its full paths.
        Assert.Null(b.LoadAsset("icon"));
        Assert.Equal(new[] { "assets/ui/icons/icon.png", "assets/ui/shop/icon.png" }, b.FindByName("icon"));
        // Two textures, a template, an atlas, a text, an audio clip and a manifest make seven; the
        // atlas counts once although it was added with both JSON and an image.
        Assert.Equal(7, b.LoadAllAssets().Count);
        Assert.Empty(_log.Errors);
        Assert.Equal(written, File.ReadAllBytes(Path.Combine(_dir, "ui")));
    }

    [Fact]
    public void TheSameContentGivesTheSameBytesWhateverTheOrder()
    {
        var png = SampleAssets.Png(Color.Red);
        var one = new BundleWriter("b").AddDependency("z").AddDependency("a")
            .AddText("x/2.txt", "2").AddTexture("x/1.png", png).AddText("a.txt", "a").ToBytes();
        // Adds the same content in another order and names dependency "a" twice. Equal bytes
        // therefore require the writer to sort both assets and dependencies and to drop the
        // repeat.
        var two = new BundleWriter("b").AddText("a.txt", "a").AddTexture("x/1.png", png)
            .AddDependency("a").AddText("x/2.txt", "2").AddDependency("z").AddDependency("a").ToBytes();
        Assert.Equal(one, two);
        using var b = AssetBundle.LoadFromMemory(one)!;
        Assert.Equal(new[] { "a.txt", "x/1.png", "x/2.txt" }, b.AssetPaths);
        Assert.Equal(new[] { "a", "z" }, b.Dependencies);
    }

    /// <summary>
    /// Each row gives a case name, a function that damages the bytes, and a fragment the logged
    /// error must contain. The edits rely on the layout: magic at byte 0, version at 4, the 64-bit
    /// data length at 12. In a table entry the path is followed by the kind byte, one more byte,
    /// the 64-bit offset and the 64-bit length. A change to that layout means changing these
    /// positions too.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage() => new()
    {
        { "bad magic", f => { f[0] = (byte)'X'; return f; }, "bad magic" },
        { "random bytes", f => new Random(7).GetItems(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 300), "bad magic" },
        { "shorter than a header", f => f[..10], "truncated" },
        { "cut in the data", f => f[..^5], "truncated" },
        { "cut in the table", f => f[..30], "truncated" },
        { "bytes after the data", f => [.. f, 1, 2, 3], "3 stray bytes" },
        { "newer version", f => { f[4] = 9; return f; }, "unsupported format version 9" },
        { "huge data length", f => { BinaryPrimitives.WriteUInt64LittleEndian(f.AsSpan(12), ulong.MaxValue); return f; }, "truncated" },
        { "offset beyond the data", f => Patch(f, "a.txt", 1 + 1 + 1, ulong.MaxValue - 2), "outside the data section" },
        { "length beyond the data", f => Patch(f, "a.txt", 1 + 1 + 1 + 8, 1000), "outside the data section" },
        { "unknown kind", f => Patch8(f, "a.txt", 1, 77), "unknown kind 77" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileLogsWhyAndOpensNothing(string what, Func<byte[], byte[]> damage, string reason)
    {
        var good = new BundleWriter("b").AddText("a.txt", "a").AddText("b.txt", "b").ToBytes();
        string path = Path.Combine(_dir, "b");
        File.WriteAllBytes(path, damage(good.ToArray()));

        Assert.Null(AssetBundle.LoadFromFile(path));
        // Exactly one error is allowed, so a reader that logged the cause and then a follow-on
        // failure would not pass.
        var error = Assert.Single(_log.Errors);
        Assert.Contains(path, error);
        // Assert.True is used for its message, which shows the case name and the actual error when
        // the reason is missing.
        Assert.True(error.Contains(reason), $"{what}: {error}");
    }

    [Fact]
    public void AMissingFileAndUndecodableBytesAreLoggedErrors()
    {
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_dir, "none")));
        Assert.Contains("cannot be read", Assert.Single(_log.Errors));
        _log.Clear();

        var png = SampleAssets.Png(Color.Red);
        var bytes = new BundleWriter("b").AddTexture("t.png", png).ToBytes();
        // Damage the image itself; the table is still sound.
        Array.Clear(bytes, bytes.Length - png.Length, png.Length);
        // Opening succeeds because the image bytes are not decoded until LoadAsset asks for them,
        // so the error belongs to the asset and not to the bundle.
        using var b = AssetBundle.LoadFromMemory(bytes)!;
        Assert.Null(b.LoadAsset("t.png"));
        Assert.Contains("'t.png' is not a PNG or JPEG image", Assert.Single(_log.Errors));
    }

    [Fact]
    public void AClosedBundleLoadsNothingButWhatItGaveStaysUsable()
    {
        using var b = AssetBundle.LoadFromMemory(new BundleWriter("b").AddText("a.txt", "a").AddText("b.txt", "b").ToBytes())!;
        var a = b.LoadAsset<TextResource>("a.txt")!;
        // Passing true keeps the assets already handed out. The using block disposes the bundle
        // again afterwards, so closing twice has to work.
        b.Unload(true);
        Assert.False(b.IsOpen);
        Assert.Equal("a", a.Text);
        // b.txt was not loaded before the close, so it cannot be answered from an earlier load.
        Assert.Null(b.LoadAsset("b.txt"));
        Assert.Contains("closed", Assert.Single(_log.Errors));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClosingWithoutKeepingReleasesTheAudioItMade(bool keep)
    {
        var b = AssetBundle.LoadFromMemory(new BundleWriter("b").AddAudio("a.wav", SampleAssets.Wav()).ToBytes())!;
        var clip = b.LoadAsset<AudioClip>("a.wav")!;
        b.Unload(keep);
        // The argument and the clip's state match in both cases: true leaves the clip loaded,
        // false unloads it even though the test still holds a reference.
        Assert.Equal(keep, clip.IsLoaded);
    }

    /// <summary>
    /// The rejected forms are a parent segment, a leading slash, a backslash and an empty segment.
    /// The last case is a well-formed path that fails only because the test has already added
    /// dup.txt.
    /// </summary>
    [Theory]
    [InlineData("../up.txt", "not a valid asset path")]
    [InlineData("/rooted.txt", "not a valid asset path")]
    [InlineData("a\\b.txt", "not a valid asset path")]
    [InlineData("a//b.txt", "not a valid asset path")]
    [InlineData("dup.txt", "already has")]
    public void TheWriterRefusesBadPaths(string path, string message)
    {
        var w = new BundleWriter("b").AddText("dup.txt", "1");
        var e = Assert.Throws<ArgumentException>(() => w.AddText(path, "x"));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData(BundleAssetKind.Texture, "not an image", "not a PNG or JPEG image")]
    [InlineData(BundleAssetKind.Template, "{ broken", "not valid JSON")]
    [InlineData(BundleAssetKind.Audio, "not a wave", "not RIFF WAVE audio")]
    [InlineData(BundleAssetKind.Manifest, "{}", "no \"bundles\" array")]
    public void TheWriterRefusesBytesTheReaderWouldRefuse(BundleAssetKind kind, string content, string message)
    {
        // Add itself checks the content against the kind, so the exception comes before any bundle
        // bytes are produced.
        var e = Assert.Throws<ArgumentException>(() => new BundleWriter("b").Add("x", kind, System.Text.Encoding.UTF8.GetBytes(content)));
        Assert.Contains(message, e.Message);
    }

    /// <summary>Overwrites a u64 field of the entry for <paramref name="path"/>, <paramref name="at"/> bytes after its path.</summary>
    private static byte[] Patch(byte[] f, string path, int at, ulong value)
    {
        // The position counts from one, as the subtraction below shows: 3 writes two bytes past
        // the end of the path, at the offset field, and 11 writes ten bytes past it, at the length
        // field.
        int i = EntryStart(f, path) + at;
        BinaryPrimitives.WriteUInt64LittleEndian(f.AsSpan(i - 1), value);
        return f;
    }

    private static byte[] Patch8(byte[] f, string path, int at, byte value)
    {
        // Counts from one like Patch, so 1 is the byte right after the path, which holds the asset
        // kind.
        f[EntryStart(f, path) + at - 1] = value;
        return f;
    }

    private static int EntryStart(byte[] f, string path)
    {
        var needle = System.Text.Encoding.UTF8.GetBytes(path);
        // Returns the position just after the first occurrence of the path. The path must be
        // present: IndexOf gives -1 otherwise, and the result would point at unrelated bytes.
        return f.AsSpan().IndexOf(needle) + needle.Length;
    }
}
