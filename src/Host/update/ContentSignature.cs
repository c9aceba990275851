using System.Security.Cryptography;

namespace Tessarin;

/// <summary>
/// The signatures of the content server's lists: "Lua_MD5.sig" beside "Lua_MD5" and
/// "Info.zip.sig" beside "Info.zip", each one line of base64: the IEEE P1363 ECDSA P-256
/// signature over SHA-256 of the list's exact bytes.
/// </summary>
public static class ContentSignature
{
    public const string Ending = ".sig";

    /// <summary>The key from base64 DER SubjectPublicKeyInfo; null with the reason when it is not a P-256 public key.</summary>
    public static ECDsa? ImportKey(string base64Spki, out string? reason)
    {
        reason = null;
        try
        {
            var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(base64Spki.Trim()), out _);
            if (key.KeySize != 256)
            {
                key.Dispose();
                reason = $"the key has {key.KeySize} bits, a P-256 key is needed";
                return null;
            }
            return key;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            reason = "not a base64 DER public key: " + e.Message;
            return null;
        }
    }

    /// <summary>Null when <paramref name="signatureText"/> signs <paramref name="data"/> under the key, else why not.</summary>
    public static string? Check(byte[] data, string? signatureText, string base64Spki)
    {
        using var key = ImportKey(base64Spki, out string? reason);
        if (key is null) return "the signing key setting is unusable: " + reason;
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String((signatureText ?? "").Trim());
        }
        catch (FormatException)
        {
            return "the signature is not base64";
        }
        if (signature.Length == 0) return "the signature is empty";
        return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
            ? null
            : "the signature does not match";
    }

    /// <summary>The signature line for <paramref name="data"/> (the packer's and the tests' side).</summary>
    public static string Sign(byte[] data, ECDsa key) =>
        Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
}
