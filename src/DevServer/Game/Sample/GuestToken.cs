using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Orvenkit.DevServer.Game.Sample;

/// <summary>
/// The tokens the server issues to guests: 32 random bytes as base64url text. Only their SHA-256
/// is stored, so the database alone does not let anyone log in as a guest.
/// </summary>
public static class GuestToken
{
    public const int RandomBytes = 32;

    /// <summary>The length of an issued token's text; anything longer was never issued.</summary>
    public static readonly int TextLength = Base64Url.GetEncodedLength(RandomBytes);

    public static string Issue() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(RandomBytes));

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
