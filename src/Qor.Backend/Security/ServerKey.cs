using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;

namespace Qor.Backend.Security;

/// <summary>
/// The secret that game servers prove themselves with: the configured one, or the one kept in the local
/// settings file (generated there on first start). Compared in constant time; never logged.
/// </summary>
public sealed class ServerKey
{
    private readonly byte[] keyHash;

    public ServerKey(IOptions<BackendOptions> options)
    {
        var configured = options.Value.ServerKey;
        var key = !string.IsNullOrWhiteSpace(configured)
            ? configured
            : new LocalSettingsFile(options.Value.ResolvedDataFolder).ReadOrCreateServerKey();
        keyHash = Hash(key);
    }

    /// <summary>Whether <paramref name="offered"/> is the secret. Both sides are hashed first, so the comparison takes the same time whatever the lengths.</summary>
    public bool Matches(string? offered) =>
        offered is not null && CryptographicOperations.FixedTimeEquals(Hash(offered), keyHash);

    private static byte[] Hash(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));
}
