/*
 * Holds the size limits and the checks that throw ApiError when input breaks them.
 * BackendEndpoints calls the checks after parsing and before the store calls they protect, while
 * the byte limit is applied earlier, as the body is read. Text lengths count UTF-16 units, so a
 * character stored as a surrogate pair counts as two.
 */
using System.Buffers;
using System.Text;

namespace Qor.Backend.Api;

/// <summary>What the service accepts, so that no caller can make it store or read without bound.</summary>
public static class InputLimits
{
    /// <summary>
    /// Limits the whole body, so 100 values of 10,000 characters cannot arrive in one request even
    /// though each passes its own check.
    /// </summary>
    public const int MaxBodyBytes = 64 * 1024;
    public const int MaxCustomIdLength = 100;
    public const int MaxKeys = 100;
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 10_000;
    public const int MaxPlayerIdLength = 64;

    /// <summary>1 to 100 characters, none of them a control character.</summary>
    public static void CheckCustomId(string customId)
    {
        if (customId.Length is 0 or > MaxCustomIdLength || !IsPrintable(customId))
            throw ApiError.InvalidRequest($"customId must be 1 to {MaxCustomIdLength} printable characters.");
    }

    public static void CheckKey(string key, string field)
    {
        if (key.Length is 0 or > MaxKeyLength || !IsPrintable(key))
            throw ApiError.InvalidRequest($"Every {field} must be 1 to {MaxKeyLength} printable characters.");
    }

    /// <summary>
    /// Unlike keys, values may be empty and may contain control characters such as line breaks.
    /// </summary>
    public static void CheckValue(string value, string field)
    {
        if (value.Length > MaxValueLength)
            throw ApiError.InvalidRequest($"Every {field} must be at most {MaxValueLength} characters.");
    }

    public static void CheckKeyCount(int count, string field)
    {
        if (count > MaxKeys) throw ApiError.InvalidRequest($"At most {MaxKeys} {field} are allowed.");
    }

    public static void CheckPlayerId(string playerId)
    {
        if (playerId.Length is 0 or > MaxPlayerIdLength || !IsPrintable(playerId))
            throw ApiError.InvalidRequest($"playerId must be 1 to {MaxPlayerIdLength} printable characters.");
    }

    /// <summary>No control characters and no broken surrogate pairs.</summary>
    private static bool IsPrintable(string text)
    {
        int used;
        for (int i = 0; i < text.Length; i += used)
        {
            // Decoding sets used to 1 for a plain character and 2 for a surrogate pair, so the
            // loop steps over whole characters. The slice is not empty while i is below the
            // length, so each pass advances.
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out used) != OperationStatus.Done || Rune.IsControl(rune)) return false;
        }
        return true;
    }
}
