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

    /// <summary>
    /// For each symbol in turn, the four bytes (lowest first) of <paramref name="wordOfSymbol"/>[symbol]: the same
    /// hash as adding those words one by one, in less than half the time (an island's lighting grid: 0.67 -> 0.30 s).
    /// </summary>
    /// <remarks>
    /// Adding a byte b is h -> (h ^ b) * P. The xor changes only the low byte l, so it adds (l ^ b) - l, and the
    /// low byte afterwards depends on l and b alone. Four bytes of a word w therefore take h to h * P^4 + K[w, l],
    /// and the low byte to N[w, l]. Both tables are made for all 256 symbols and low bytes. The sequence is then
    /// walked with one table read per symbol on its one chain of dependent steps, instead of four dependent
    /// multiplications: the low bytes' chain runs ahead and the hash's own steps follow it.
    /// </remarks>
    public void AddWords(ReadOnlySpan<byte> symbols, ReadOnlySpan<uint> wordOfSymbol)
    {
        ArgumentOutOfRangeException.ThrowIfNotEqual(wordOfSymbol.Length, 256, nameof(wordOfSymbol));
        const ulong prime2 = unchecked(Prime * Prime), prime3 = unchecked(prime2 * Prime), prime4 = unchecked(prime3 * Prime);
        ReadOnlySpan<ulong> powers = [prime4, prime3, prime2, Prime];
        var lowAfter = new byte[256 * 256];
        var added = new ulong[256 * 256];
        for (int w = 0; w < 256; w++)
        {
            uint word = wordOfSymbol[w];
            for (int low = 0; low < 256; low++)
            {
                // Four steps from a hash whose low byte is `low` and whose other bits are zero: what the steps add
                // beyond h * P^4 is the same for every hash with that low byte.
                ulong h = (ulong)low;
                ulong sum = 0;
                for (int k = 0; k < 4; k++)
                {
                    ulong l = h & 0xFF, b = (word >> (8 * k)) & 0xFF;
                    sum += ((l ^ b) - l) * powers[k];
                    h = (h ^ b) * Prime;
                }
                lowAfter[(w << 8) | low] = (byte)h;
                added[(w << 8) | low] = sum;
            }
        }
        ulong hash = this.hash;
        int lowByte = (int)(hash & 0xFF);
        foreach (byte symbol in symbols)
        {
            int at = (symbol << 8) | lowByte;
            hash = hash * prime4 + added[at];
            lowByte = lowAfter[at];
        }
        this.hash = hash;
    }

    /// <summary>The four bytes of the float's IEEE bits, lowest first, whatever the machine's byte order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(float value) => Add(unchecked((int)BitConverter.SingleToUInt32Bits(value)));
}
