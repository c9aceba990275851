using System.IO.Compression;
using Orvenkit.Packer;
using Tessarin;

namespace Orvenkit.Tests.Packer;

[Collection("Net")]
public class PackerScrambleTests : IDisposable
{
    private readonly PackerSandbox _box = new();
    public void Dispose() => _box.Dispose();

    private Dictionary<string, byte[]> PackedScripts()
    {
        var archive = Directory.GetFiles(Path.Combine(_box.OutDir(), "server", "code"), "lua.zip", SearchOption.AllDirectories).Single();
        using var zip = ZipFile.OpenRead(archive);
        return zip.Entries.Where(e => e.Name.Length > 0).ToDictionary(e => e.FullName, e =>
        {
            using var s = e.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            return ms.ToArray();
        });
    }

    [Fact]
    public void ScriptsAreScrambledByDefaultAndTheLoadersRuleReadsThemBack()
    {
        Assert.Equal(0, Program.Run(["--source", _box.Source, "--out", _box.OutDir()], new StringWriter(), new StringWriter()));
        var packed = PackedScripts();
        foreach (var (name, bytes) in packed)
        {
            var source = File.ReadAllBytes(_box.SourcePath("lua/" + name));
            bool clear = name.Contains("Game/Logic/Data");
            Assert.Equal(clear, bytes.SequenceEqual(source));
            Assert.Equal(source, ScriptScrambler.Unscramble("/data/lua/" + name, bytes));
        }
        Assert.Contains("Main.lua", packed.Keys);
    }

    [Fact]
    public void PlainScriptsStayInTheClearAndLooseScriptsNeedThem()
    {
        Assert.Equal(0, Program.Run(["--source", _box.Source, "--out", _box.OutDir(), "--plain-scripts"], new StringWriter(), new StringWriter()));
        foreach (var (name, bytes) in PackedScripts())
            Assert.Equal(File.ReadAllBytes(_box.SourcePath("lua/" + name)), bytes);

        var errors = new StringWriter();
        Assert.Equal(2, Program.Run(["--source", _box.Source, "--out", _box.OutDir("b"), "--loose-scripts"], new StringWriter(), errors));
        Assert.Contains("--loose-scripts needs --plain-scripts", errors.ToString());
    }
}
