/*
 * Checks how the engine's Resources service finds files by a path without extension and turns them
 * into text, bytes, pictures, sounds or custom kinds. Each test fills a temporary root through
 * Put, starts a headless host on that root and loads through host.Engine.Resources. Lookups that
 * fail are expected to log a line and give null instead of throwing.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Tests.Diag;

namespace Orvenkit.Tests.EngineServices;

public class BuiltinResourcesTests
{
    /// <summary>
    /// A plain class with no engine base type, which shows that a registered loader can return any
    /// kind of object.
    /// </summary>
    private sealed class Template
    {
        public required string Source { get; init; }
    }

    /// <summary>
    /// Writes a file below the resources folder, creating the folders in between, so "UI/Icon.png"
    /// needs no setup of its own.
    /// </summary>
    private static void Put(TempRoot root, string relative, byte[] bytes)
    {
        string path = Path.Combine(root.Resources, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void Text_is_found_without_extension_and_the_first_known_extension_wins()
    {
        using var root = new TempRoot();
        Put(root, "Data/Channel.json", "{\"from\":\"json\"}"u8.ToArray());
        // Starts with the three-byte UTF-8 byte order mark. LoadText has to drop it, while
        // LoadBytes has to keep it.
        Put(root, "Data/Channel.txt", [0xEF, 0xBB, 0xBF, .. "{\"from\":\"txt\"}"u8.ToArray()]);
        using var host = new HeadlessHost(root.Path);
        var res = host.Engine.Resources;

        Assert.Equal("{\"from\":\"txt\"}", res.LoadText("Data/Channel"));
        // Three bytes of mark and 14 of text. The JSON file would give 15, so the length also
        // shows that both calls picked the .txt file.
        Assert.Equal(3 + 14, res.LoadBytes("Data/Channel")!.Length);
        Assert.True(res.Exists("Data/Channel"));
    }

    [Fact]
    public void Pictures_and_sounds_are_decoded()
    {
        using var root = new TempRoot();
        var picture = Texture2D.Solid(3, 2, new Color(1f, 0f, 0f, 1f));
        Put(root, "UI/Icon.png", picture.EncodeToPng());
        var clip = AudioClip.Create("beep", 4, 2, 22050);
        // Eight values for 4 samples of 2 channels, because the channels are interleaved.
        clip.SetData(new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f, 0f, 0f }, 0);
        Put(root, "Sound/Beep.wav", WavFile.Encode(clip));
        using var host = new HeadlessHost(root.Path);
        var res = host.Engine.Resources;

        var texture = res.LoadTexture("UI/Icon")!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // (2, 1) is the far corner of a 3 by 2 picture, so a width and height that were swapped
        // would show up here.
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel(2, 1));

        var sound = res.LoadAudioClip("Sound/Beep")!;
        // The name comes from the file, "Beep", and not from the "beep" that the encoded clip was
        // given.
        Assert.Equal((4, 2, 22050, "Beep"), (sound.Samples, sound.Channels, sound.Frequency, sound.Name));
        var data = new float[8];
        sound.GetData(data, 0);
        // Rounding to the nearest quarter absorbs small losses from the WAV sample format; the
        // test values are all multiples of 0.25.
        Assert.Equal(new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f, 0f, 0f }, data.Select(v => MathF.Round(v * 4) / 4));
    }

    [Fact]
    public void Registered_loaders_serve_new_kinds_through_the_same_lookup()
    {
        using var root = new TempRoot();
        Put(root, "UI/UIRoot.tpl", "root"u8.ToArray());
        using var host = new HeadlessHost(root.Path);
        var res = host.Engine.Resources;
        // The extension is given without its dot, and the loader receives a path it can open
        // directly. Typed and untyped Load then both find the file by "UI/UIRoot".
        res.RegisterLoader("tpl", path => new Template { Source = File.ReadAllText(path) });

        Assert.Equal("root", res.Load<Template>("UI/UIRoot")!.Source);
        Assert.IsType<Template>(res.Load("UI/UIRoot"));
        Assert.Contains("tpl", res.Extensions);
    }

    /// <summary>
    /// A well-formed path with no file is only a warning. Paths that are empty, rooted, climb with
    /// ".." or hold an empty segment are errors, as is a file whose content does not decode.
    /// </summary>
    [Theory]
    [InlineData("UI/Missing", EngineLogKind.Warning, "not found")]
    [InlineData("../data/preferences", EngineLogKind.Error, "refused")]
    [InlineData("/etc/passwd", EngineLogKind.Error, "refused")]
    [InlineData("UI//Icon", EngineLogKind.Error, "refused")]
    [InlineData("", EngineLogKind.Error, "refused")]
    [InlineData("UI/NotAPicture", EngineLogKind.Error, "could not be read")]
    public void Missing_unsafe_or_unreadable_resources_log_and_give_null(string path, EngineLogKind kind, string message)
    {
        using var root = new TempRoot();
        Put(root, "UI/NotAPicture.png", "plain text"u8.ToArray());
        Directory.CreateDirectory(root.Data);
        // Puts a real file in the data folder, outside the resources, so a refusal is not just a
        // failed lookup.
        File.WriteAllText(Path.Combine(root.Data, "preferences.txt"), "outside");
        using var host = new HeadlessHost(root.Path);
        using var log = new LogCapture(quiet: true);

        Assert.Null(host.Engine.Resources.LoadTexture(path));
        Assert.Null(host.Engine.Resources.LoadText(path));
        // Either of the two loads may have written the line; on failure the captured log is shown.
        Assert.True(log.Has(kind, message), string.Join("\n", log.Lines));
    }
}
