using System.Runtime.CompilerServices;

namespace SL;

/// <summary>The 64-bit FNV-1a hash, fed byte by byte.</summary>
public struct Fnv1a
{
    private const ulong OffsetBasis = 14695981039346656037;
    private const ulong Prime = 1099511628211;

    private ulong hash;

    public Fnv1a() => hash = OffsetBasis;

    public readonly ulong Value => hash;

    // Inlined into the summary's loops over an island's hundred million cells: those loops are compiled fully at
    // once, and as a call from them each step ran its unoptimised first code, for every byte.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(byte value) => hash = (hash ^ value) * Prime;

    /// <summary>The four bytes of the integer, lowest first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(int value)
    {
        uint bits = unchecked((uint)value);
        ulong h = hash;
        h = (h ^ (bits & 0xFF)) * Prime;
        h = (h ^ ((bits >> 8) & 0xFF)) * Prime;
        h = (h ^ ((bits >> 16) & 0xFF)) * Prime;
        h = (h ^ (bits >> 24)) * Prime;
        hash = h;
    }

    /// <summary>The text's UTF-16 code units, lowest byte first, then a zero unit to end it.</summary>
    public void Add(string value)
    {
        foreach (char c in value)
        {
            Add((byte)c);
            Add((byte)(c >> 8));
        }
        Add((byte)0);
        Add((byte)0);
    }

    /// <summary>The four bytes of the float's IEEE bits, lowest first, whatever the machine's byte order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(float value) => Add(unchecked((int)BitConverter.SingleToUInt32Bits(value)));
}
