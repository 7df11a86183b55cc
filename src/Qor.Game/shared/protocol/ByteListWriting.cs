namespace Qor.SL;

/// <summary>Appends little-endian values to a handler's scratch byte list without a temporary array per value.</summary>
internal static class ByteListWriting
{
    public static void AddInt16(this List<byte> bytes, short value)
    {
        bytes.Add((byte)value);
        bytes.Add((byte)(value >> 8));
    }

    public static void AddInt32(this List<byte> bytes, int value)
    {
        bytes.Add((byte)value);
        bytes.Add((byte)(value >> 8));
        bytes.Add((byte)(value >> 16));
        bytes.Add((byte)(value >> 24));
    }

    public static void AddSingle(this List<byte> bytes, float value) => bytes.AddInt32(BitConverter.SingleToInt32Bits(value));
}
