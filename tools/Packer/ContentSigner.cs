using System.Security.Cryptography;
using System.Text;

namespace Orvenkit.Packer;

/// <summary>
/// Signs the version lists devices fetch, so a device holding the public key can refuse lists
/// that did not come from us. A signature file sits beside its file under the file's name +
/// ".sig": one line, the base64 of the P1363 ECDSA P-256 signature (r||s) over SHA-256 of the
/// file's bytes, and a newline.
/// </summary>
public sealed class ContentSigner : IDisposable
{
    public const string SignatureSuffix = ".sig";
    private const string P256Oid = "1.2.840.10045.3.1.7";
    private readonly ECDsa _key;

    private ContentSigner(ECDsa key) => _key = key;

    /// <summary>Reads a PEM P-256 private key (PKCS#8 or SEC1); throws <see cref="PackException"/> saying what is wrong.</summary>
    public static ContentSigner Load(string pemPath)
    {
        string pem;
        try
        {
            pem = File.ReadAllText(pemPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"the signing key '{pemPath}' cannot be read: {e.Message}", e);
        }
        if (pem.Contains("BEGIN ENCRYPTED", StringComparison.Ordinal) || pem.Contains("Proc-Type: 4,ENCRYPTED", StringComparison.Ordinal))
            throw new PackException($"the signing key '{pemPath}' is encrypted; give the key without a password");
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            var parameters = key.ExportParameters(true);
            if (parameters.D is null || !IsP256(parameters.Curve))
                throw new PackException($"the signing key '{pemPath}' is not an ECDSA P-256 private key");
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new PackException($"the signing key '{pemPath}' is not a PEM ECDSA P-256 private key (\"BEGIN PRIVATE KEY\" or \"BEGIN EC PRIVATE KEY\"): {e.Message}", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
        return new ContentSigner(key);
    }

    /// <summary>The signature text of <paramref name="bytes"/>: base64 of r||s and a newline.</summary>
    public string Sign(byte[] bytes) =>
        Convert.ToBase64String(_key.SignData(bytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) + "\n";

    /// <summary>Writes the signature of <paramref name="file"/> to <paramref name="file"/> + ".sig".</summary>
    public void SignFile(string file) =>
        File.WriteAllText(file + SignatureSuffix, Sign(File.ReadAllBytes(file)), Encoding.ASCII);

    /// <summary>
    /// Writes a new P-256 private key as PKCS#8 PEM that only its owner may read, and gives the
    /// public key as devices hold it: base64 of the DER SubjectPublicKeyInfo. An existing file is
    /// never replaced, so a key in use cannot be lost this way.
    /// </summary>
    public static string CreateKeyFile(string path)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var file = new StreamWriter(path, Encoding.ASCII, options);
            file.Write(key.ExportPkcs8PrivateKeyPem());
            file.Write('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException(File.Exists(path)
                ? $"'{path}' exists already; a signing key is never overwritten"
                : $"the signing key '{path}' cannot be written: {e.Message}", e);
        }
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    private static bool IsP256(ECCurve curve) =>
        curve.IsNamed && (curve.Oid.Value == P256Oid || curve.Oid.FriendlyName is "nistP256" or "ECDSA_P256" or "secp256r1" or "prime256v1");

    public void Dispose() => _key.Dispose();
}
