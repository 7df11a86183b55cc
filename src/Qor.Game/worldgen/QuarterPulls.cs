using System.Runtime.CompilerServices;

namespace SL;

/// <summary>
/// A vertex's pulls towards the centres of its quads, counted in quarter cells per axis and packed into one
/// integer: a byte per axis, biased by 128, so that adding a packed pull is one integer addition.
/// </summary>
/// <remarks>
/// Each of a quad's corners is pulled by half the way to the quad's centre: a quarter of a cell along the
/// two axes of the face, towards the centre, and nothing along the third. Summed as floats those are exact
/// (multiples of a quarter step, at most twelve quads per point), so the sum does not depend on the order
/// of the quads, and a count of quarters times a quarter step gives the very same bits, zero as +0 included.
/// </remarks>
internal static class QuarterPulls
{
    /// <summary>Added to each axis's quarters: a byte b holds b - Bias quarters.</summary>
    public const int Bias = 128;

    /// <summary>No pull yet.</summary>
    public const int None = Bias | Bias << 8 | Bias << 16;

    /// <summary>The pull on a corner of a quad by quarters <paramref name="x"/>, <paramref name="y"/>, <paramref name="z"/> (each -1, 0 or 1), added to a packed sum.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Of(int x, int y, int z) => x + (y << 8) + (z << 16);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int X(int pulls) => (pulls & 0xFF) - Bias;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Y(int pulls) => (pulls >> 8 & 0xFF) - Bias;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Z(int pulls) => (pulls >> 16 & 0xFF) - Bias;
}
