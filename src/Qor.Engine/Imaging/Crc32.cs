namespace Qor.Engine.Imaging;

/// <summary>
/// The CRC-32 that PNG chunks carry (reflected polynomial 0xEDB88320, start and final xor 0xFFFFFFFF), kept
/// incremental so that a chunk's type and data can be fed as they are written.
/// </summary>
public struct Crc32
{
    private static readonly uint[] table = BuildTable();

    private uint state;

    public Crc32() => state = 0xFFFFFFFFu;

    /// <summary>The checksum of everything appended so far.</summary>
    public readonly uint Value => state ^ 0xFFFFFFFFu;

    public void Append(ReadOnlySpan<byte> data)
    {
        uint crc = state;
        var lookup = table;
        foreach (byte b in data) crc = lookup[(crc ^ b) & 0xFF] ^ (crc >> 8);
        state = crc;
    }

    /// <summary>The checksum of <paramref name="data"/> alone.</summary>
    public static uint Compute(ReadOnlySpan<byte> data)
    {
        var crc = new Crc32();
        crc.Append(data);
        return crc.Value;
    }

    private static uint[] BuildTable()
    {
        var values = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            values[n] = c;
        }
        return values;
    }
}
