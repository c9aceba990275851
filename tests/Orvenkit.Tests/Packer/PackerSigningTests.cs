using System.Security.Cryptography;
using Orvenkit.Packer;

namespace Orvenkit.Tests.Packer;

public sealed class PackerSigningTests : IDisposable
{
    private readonly PackerSandbox _box = new();

    public void Dispose() => _box.Dispose();

    private (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    private string KeyPath(string name) => Path.Combine(_box.Root, name);

    /// <summary>A new key through the command line: its file and the public key it printed.</summary>
    private (string File, ECDsa PublicKey) NewKey()
    {
        string file = KeyPath("signing.pem");
        var (code, output, _) = Run("--new-signing-key", file);
        Assert.Equal(0, code);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(line), out _);
        return (file, key);
    }

    private static bool Verifies(ECDsa publicKey, byte[] bytes, string sigFile)
    {
        string text = File.ReadAllText(sigFile);
        Assert.EndsWith("\n", text);
        Assert.DoesNotContain("\n", text.TrimEnd('\n'));
        var signature = Convert.FromBase64String(text.TrimEnd('\n'));
        Assert.Equal(64, signature.Length);
        return publicKey.VerifyData(bytes, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    [Fact]
    public void ANewKeyIsAnOwnerOnlyPkcs8FileAndIsNeverOverwritten()
    {
        var (file, _) = NewKey();
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(file));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Empty(_box.Outputs().Where(n => n != "signing.pem"));

        string before = File.ReadAllText(file);
        var (code, output, errors) = Run("--new-signing-key", file);
        Assert.Equal(1, code);
        Assert.Empty(output);
        Assert.Contains("never overwritten", errors);
        Assert.Equal(before, File.ReadAllText(file));

        Assert.Equal(2, Run("--new-signing-key", file, "--source", _box.Source).Code);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryVersionListAndInfoArchiveIsSignedAndAFlippedByteFails(bool sec1Key)
    {
        var (file, publicKey) = NewKey();
        if (sec1Key)
        {
            // The same key in the SEC1 form that openssl ecparam writes.
            using var key = ECDsa.Create();
            key.ImportFromPem(File.ReadAllText(file));
            file = KeyPath("signing-ec.pem");
            File.WriteAllText(file, key.ExportECPrivateKeyPem());
            Assert.StartsWith("-----BEGIN EC PRIVATE KEY-----", File.ReadAllText(file));
        }

        var (code, _, errors) = Run("--source", _box.Source, "--out", _box.OutDir(), "--signing-key", file);
        Assert.True(code == 0, errors);

        var signed = Directory.GetFiles(_box.OutDir(), "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) is "Lua_MD5" or "Info.zip").ToList();
        Assert.Equal(
            ["package/android/zip/ab/Info.zip", "package/android/zip/code/Lua_MD5", "server/ab/3/android/Info.zip", "server/code/3/Lua_MD5"],
            signed.Select(f => Path.GetRelativePath(_box.OutDir(), f)).Order(StringComparer.Ordinal));
        Assert.Equal(4, Directory.GetFiles(_box.OutDir(), "*.sig", SearchOption.AllDirectories).Length);
        foreach (var f in signed)
        {
            var bytes = File.ReadAllBytes(f);
            Assert.True(Verifies(publicKey, bytes, f + ".sig"), f);
            bytes[bytes.Length / 2] ^= 0x01;
            Assert.False(Verifies(publicKey, bytes, f + ".sig"), f);
        }
    }

    public static TheoryData<string, string> BadKeys() => new()
    {
        { "p384", "not an ECDSA P-256 private key" },
        { "public", "not a PEM ECDSA P-256 private key" },
        { "encrypted", "is encrypted" },
        { "text", "not a PEM ECDSA P-256 private key" },
        { "missing", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void AKeyThatCannotSignStopsTheRunBeforeAnythingIsWritten(string kind, string message)
    {
        string file = KeyPath("bad.pem");
        using (var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384))
        using (var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256))
        {
            string? text = kind switch
            {
                "p384" => p384.ExportPkcs8PrivateKeyPem(),
                "public" => p256.ExportSubjectPublicKeyInfoPem(),
                "encrypted" => p256.ExportEncryptedPkcs8PrivateKeyPem("secret", new PbeParameters(PbeEncryptionAlgorithm.Aes256Cbc, HashAlgorithmName.SHA256, 1000)),
                "text" => "not a key at all",
                _ => null,
            };
            if (text is not null) File.WriteAllText(file, text);
        }

        var (code, output, errors) = Run("--source", _box.Source, "--out", _box.OutDir(), "--signing-key", file);

        Assert.Equal(1, code);
        Assert.Contains(message, errors);
        Assert.Contains("nothing was written", errors);
        Assert.Empty(output);
        Assert.False(Directory.Exists(_box.OutDir()));
    }
}
