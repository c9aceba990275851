using System.Security.Cryptography;
using System.Text;

namespace Tessarin.TCP;

/// <summary>
/// AES in ECB mode with PKCS#7 padding over packet bodies; the key is the UTF-8 bytes of a key
/// text (16, 24 or 32 bytes). Error messages name the key's size, never the key.
/// </summary>
public static class PayloadCipher
{
    public const int BlockSize = 16;

    // Keying AES costs more than enciphering a small body, so each thread keeps its last key.
    [ThreadStatic] private static string? t_keyText;
    [ThreadStatic] private static Aes? t_aes;

    public static byte[] Encrypt(byte[] bytes, string key)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return KeyedAes(key).EncryptEcb(bytes, PaddingMode.PKCS7);
    }

    /// <summary>The inverse of <see cref="Encrypt"/>; bad padding raises a <see cref="CryptographicException"/>.</summary>
    public static byte[] Decrypt(byte[] bytes, string key)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return KeyedAes(key).DecryptEcb(bytes, PaddingMode.PKCS7);
    }

    /// <summary>Length of the ciphertext of <paramref name="plainLength"/> bytes: always one padding byte or more.</summary>
    public static int CipherLength(int plainLength) => (plainLength / BlockSize + 1) * BlockSize;

    private static Aes KeyedAes(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (t_aes is not null && string.Equals(t_keyText, key, StringComparison.Ordinal)) return t_aes;
        byte[] keyBytes = Encoding.UTF8.GetBytes(key);
        if (keyBytes.Length is not (16 or 24 or 32))
            throw new ArgumentException($"an AES key must encode to 16, 24 or 32 bytes, this one has {keyBytes.Length}", nameof(key));
        var aes = Aes.Create();
        aes.Key = keyBytes;
        CryptographicOperations.ZeroMemory(keyBytes);
        t_aes?.Dispose();
        t_aes = aes;
        t_keyText = key;
        return aes;
    }
}
