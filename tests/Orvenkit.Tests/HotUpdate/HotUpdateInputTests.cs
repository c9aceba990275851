/*
 * Checks what is refused from a server: addresses, signatures, and descriptors or lists that point
 * elsewhere. The first two tests call PlainHttpRule and ContentSignature directly; the others
 * spoil published content, start the host and look at the box, the requests and the installed
 * files. The host settings and the hotfix switch are static, so their values are kept when the
 * test object is made and put back in Dispose.
 */
using System.Security.Cryptography;
using Orvenkit.Packer;
using Tessarin;

namespace Orvenkit.Tests.HotUpdate;

/// <summary>What the server sends that the host must not take: plain http to strangers, names that climb out of their folder, bad signatures.</summary>
public sealed class HotUpdateInputTests : IDisposable
{
    private readonly HotUpdateWorld _world = new();
    private readonly HostSettings _before = HostSettings.Current;
    private readonly bool _hotfixBefore = LocalHotfix.isLocalHotfix;

    public void Dispose()
    {
        LocalHotfix.isLocalHotfix = _hotfixBefore;
        HostSettings.Current = _before;
        _world.Dispose();
    }

    /// <summary>
    /// A null refusal means the address is accepted. Loopback passes by name, IPv4 or IPv6; another
    /// host needs to be listed, in whatever letter case, or the local hotfix switch. User
    /// information is refused even on loopback.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.org/", false, false, null)]
    [InlineData("http://127.0.0.1:8080/", false, false, null)]
    [InlineData("http://[::1]/", false, false, null)]
    [InlineData("http://localhost/c/", false, false, null)]
    [InlineData("http://cdn.example.org/", false, false, "plain http")]
    [InlineData("http://cdn.example.org/", true, false, null)]
    [InlineData("http://CDN.example.org/", true, false, null)]
    [InlineData("http://cdn.example.org/", false, true, null)]
    [InlineData("ftp://cdn.example.org/", false, false, "neither https nor http")]
    [InlineData("http://user@127.0.0.1/", false, false, "user information")]
    [InlineData("code/", false, false, "not an absolute")]
    public void Plain_http_is_for_this_machine_local_hotfix_and_named_hosts(string address, bool named, bool hotfix, string? refusal)
    {
        HostSettings.Current = new HostSettings { PlainHttpHosts = named ? ["cdn.example.org"] : [] };
        LocalHotfix.isLocalHotfix = hotfix;

        string? why = PlainHttpRule.Check(address);

        if (refusal is null) Assert.Null(why);
        else Assert.Contains(refusal, why);
    }

    [Fact]
    public void A_signature_is_checked_over_the_exact_bytes_with_the_set_key()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string spki = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        byte[] data = "[{\"name\":\"lua\"}]"u8.ToArray();
        string sig = ContentSignature.Sign(data, key);

        // A line break after the signature is accepted, which matters because HotUpdateWorld.Sign
        // writes one.
        Assert.Null(ContentSignature.Check(data, sig + "\n", spki));
        // The added space would not change what the JSON means, yet it breaks the signature: the
        // raw bytes count, not the parsed list.
        Assert.Equal("the signature does not match", ContentSignature.Check([.. data, 0x20], sig, spki));
        Assert.Equal("the signature is not base64", ContentSignature.Check(data, "%%", spki));
        Assert.Equal("the signature is empty", ContentSignature.Check(data, "", spki));
        // Here the key setting is at fault and not the signature, and the answer must tell the two
        // apart.
        Assert.StartsWith("the signing key setting is unusable", ContentSignature.Check(data, sig, "AAAA"));
    }

    [Fact]
    public void A_descriptor_sending_scripts_over_plain_http_elsewhere_is_malformed_and_asks_as_a_network_error()
    {
        var r3 = _world.Publish(HotUpdateWorld.FirstRevision);
        _world.InstallPackage(r3);
        // Only the address for the content is changed; the descriptor still comes from this
        // machine. No newer revision is needed, since the refusal comes before a list is
        // requested.
        _world.EditDescriptor(r3, d => d.ServerURL = "http://cdn.example.org/");

        using var run = _world.Start();
        run.RunUntilSettled();

        Assert.Equal("netError", run.Tip?.id);
        Assert.Contains(run.Errors, e => e.Contains("plain http to cdn.example.org"));
        Assert.DoesNotContain(_world.Fetched, r => r.Contains("Lua_MD5"));
    }

    /// <summary>
    /// The digit ends the fatal message and tells which list was malformed: 8 for the script list,
    /// 9 for the bundle list.
    /// </summary>
    [Theory]
    [InlineData("../evil", true, "8")]
    [InlineData("/abs", true, "8")]
    [InlineData("a\\..\\..\\b", true, "8")]
    [InlineData("../../lua/Main.lua", false, "9")]
    public void A_list_naming_a_file_outside_its_folder_is_malformed_and_fatal(string name, bool scriptList, string digit)
    {
        var r3 = _world.Publish(HotUpdateWorld.FirstRevision);
        _world.InstallPackage(r3);
        var r4 = ChangeScript();
        if (scriptList)
        {
            string list = _world.ScriptPath(r4, ZidirConst.LuaVersionFileName);
            var entries = FileVersionStruct.ParseList(File.ReadAllText(list));
            entries[0].name = name;
            // The old signature no longer fits the rewritten list, but no key is set, so the name
            // is what stops the update.
            File.WriteAllText(list, FileVersionStruct.ToJson(entries));
        }
        else
        {
            _world.RewriteBundleList(r4, entries => entries[0].name = name);
        }
        var before = _world.Installed();

        using var run = _world.Start();
        run.RunUntilSettled();

        Assert.Equal(Localizable.InitFaild + digit, run.Answer("AError", confirm: true).content);
        Assert.Equal(before, _world.Installed());
        // After a fatal script list the bundle list is not asked for.
        if (scriptList) Assert.DoesNotContain(_world.Fetched, r => r.EndsWith("Info.zip"));
    }

    /// <summary>
    /// Call it after revision 3 is installed, because the install's own start checks for updates
    /// too.
    /// </summary>
    private PackResult ChangeScript()
    {
        _world.Source.EditSource("lua/Main.lua", "function", "-- next\nfunction");
        return _world.Publish(HotUpdateWorld.FirstRevision + 1);
    }
}
