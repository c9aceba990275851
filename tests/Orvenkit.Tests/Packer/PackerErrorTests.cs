using Orvenkit.Packer;

namespace Orvenkit.Tests.Packer;

public sealed class PackerErrorTests : IDisposable
{
    private readonly PackerSandbox _box = new();

    public void Dispose() => _box.Dispose();

    public static TheoryData<string, string> BadSources => new()
    {
        { "no pack.json", "no pack.json in the source folder" },
        { "broken template", "assets/UI/Reservation/Prefab/Loading.template is not a valid template" },
        { "asset in two bundles", "the asset 'UI/Common/white' (assets/UI/Common/white.png) is given to two bundles, 'common' and 'reservation'" },
        { "asset in no bundle", "1 asset(s) are in no bundle: assets/Misc/readme.txt" },
        { "dependency cycle", "the bundles depend on each other in a cycle: common -> reservation -> common" },
        { "language without table", "languages/SupportLanguage.txt lists the language 'th' but languages/CSLocalizable_TH.txt is missing" },
        { "damaged image", "assets/UI/Common/white.png is not a readable PNG or JPEG image" },
        { "misspelt member", "pack.json.bundles[1] has the unknown member \"asset\"" },
        { "bundle named like a script archive", "the bundle 'lua_game' is named like a script archive" },
    };

    private void Break(string how)
    {
        switch (how)
        {
            case "no pack.json": File.Delete(_box.SourcePath("pack.json")); break;
            case "broken template": _box.WriteSource("assets/UI/Reservation/Prefab/Loading.template", "{ \"name\": \"Loading\", \"children\": [ "); break;
            case "asset in two bundles": _box.EditSource("pack.json", "\"assets\": [\"UI/Reservation\"]", "\"assets\": [\"UI/Reservation\", \"UI/Common/white.png\"]"); break;
            case "asset in no bundle": _box.WriteSource("assets/Misc/readme.txt", "not assigned"); break;
            case "dependency cycle": _box.EditSource("pack.json", "\"base\": true,", "\"base\": true, \"depends\": [\"reservation\"],"); break;
            case "language without table": _box.WriteSource("languages/SupportLanguage.txt", "{\"common\":\"en,ph\",\"sample\":\"en,th\"}"); break;
            case "damaged image": File.WriteAllBytes(_box.SourcePath("assets/UI/Common/white.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0]); break;
            case "bundle named like a script archive": _box.EditSource("pack.json", "\"name\": \"language\"", "\"name\": \"lua_game\""); break;
            case "misspelt member": _box.EditSource("pack.json", "\"assets\": [\"UI/Reservation\"]", "\"asset\": [\"UI/Reservation\"]"); break;
        }
    }

    [Theory]
    [MemberData(nameof(BadSources))]
    public void ABadSourceIsNamedAndTheEarlierOutputStaysAsItWas(string how, string message)
    {
        _box.Pack();
        var before = PackerSandbox.Snapshot(_box.OutDir());
        Break(how);

        var e = Assert.Throws<PackException>(() => _box.Pack());

        Assert.Contains(message, e.Message);
        Assert.Equal(before, PackerSandbox.Snapshot(_box.OutDir()));
        Assert.Equal(["out"], _box.Outputs());
    }

    [Fact]
    public void AFailingScriptTransformLeavesNoOutputBehind()
    {
        var e = Assert.Throws<InvalidOperationException>(() => _box.Pack(transform: new Failing()));
        Assert.Equal("cannot scramble", e.Message);
        Assert.Empty(_box.Outputs());
    }

    private sealed class Failing : IScriptTransform
    {
        public byte[] Transform(string scriptPath, byte[] content) => throw new InvalidOperationException("cannot scramble");
    }

    [Fact]
    public void AnOutputFolderThePackerDidNotWriteIsNotReplaced()
    {
        Directory.CreateDirectory(_box.OutDir());
        File.WriteAllText(Path.Combine(_box.OutDir(), "notes.txt"), "mine");

        var e = Assert.Throws<PackException>(() => _box.Pack());

        Assert.Contains("holds files the packer did not write", e.Message);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(_box.OutDir(), "notes.txt")));
        Assert.Single(Directory.GetFileSystemEntries(_box.OutDir()));
    }

    [Theory]
    [InlineData(new[] { "--out", "x" }, 2, "--source is required")]
    [InlineData(new[] { "--source", "x", "--out", "y", "--server-version", "-1" }, 2, "--server-version needs a whole number of 0 or more, not '-1'")]
    [InlineData(new[] { "--source", "x", "--out", "y", "--zip" }, 2, "unknown option '--zip'")]
    [InlineData(new[] { "--source", "{source}", "--out", "{out}", "--version", "1.x" }, 1, "error: --version '1.x' is not a version of dotted numbers")]
    public void TheCommandLineSaysWhatIsWrong(string[] args, int exitCode, string said)
    {
        var errors = new StringWriter();
        var line = args.Select(a => a.Replace("{source}", _box.Source).Replace("{out}", _box.OutDir())).ToArray();

        Assert.Equal(exitCode, Program.Run(line, new StringWriter(), errors));

        Assert.Contains(said, errors.ToString());
        Assert.Empty(_box.Outputs());
    }

    [Fact]
    public void TheCommandLineBuildsWithTheVersionsItNames()
    {
        var output = new StringWriter();

        int code = Program.Run(["--source", _box.Source, "--out=" + _box.OutDir(), "--version", "1.3.0", "--server-version", "7"], output, new StringWriter());

        Assert.Equal(0, code);
        Assert.Contains("version 1.3.0, data revision 7", output.ToString());
        var descriptor = Tessarin.HotUpdateData.FromJson(File.ReadAllText(Path.Combine(_box.OutDir(), "server/version/upgrade/client_update_config")));
        Assert.Equal(("1.3.0", 7, "ab/7", "code/7"), (descriptor.Version, descriptor.SvnVersion, descriptor.BDicPath, descriptor.SDicPath));
        Assert.True(File.Exists(Path.Combine(_box.OutDir(), "server/code/7/Lua_MD5")));
    }
}
