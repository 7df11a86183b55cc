using System.Security.Cryptography;
using System.Text;

namespace Qor.Backend.Security;

/// <summary>Login tickets: 256 random bits, handed to the player once and stored only as their SHA-256 hash.</summary>
public static class Tickets
{
    /// <summary>Longer offered tickets are not looked up at all; a real one is 43 characters.</summary>
    public const int MaxLength = 128;

    public static string NewTicket() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string ticket) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(ticket)));

    /// <summary>A new player id: 64 random bits as 16 hexadecimal digits.</summary>
    public static string NewPlayerId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
