using System.Runtime.CompilerServices;

namespace SL;

/// <summary>
/// Functions whose results must not depend on the machine. The platform's sine comes from the C runtime
/// and may differ in the last bit between systems; this one uses only IEEE double arithmetic, which every
/// machine performs alike, and rounds once to single precision.
/// </summary>
internal static class DeterministicMath
{
    private const double TwoOverPi = 0.63661977236758134308;
    // pi / 2 split in two: the first part has 33 significant bits, so k * PiOver2Hi is exact for the
    // quadrant counts that occur.
    private const double PiOver2Hi = 1.57079632673412561417e+00;
    private const double PiOver2Lo = 6.07710050650619224932e-11;

    /// <summary>The sine of <paramref name="x"/> (radians), correctly rounded to single precision in all but vanishingly rare cases.</summary>
    // Called for every column of every hill while the landscape is shaped, from loops compiled fully at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Sin(float x)
    {
        double d = x;
        double k = Math.Round(d * TwoOverPi);
        double r = d - k * PiOver2Hi - k * PiOver2Lo;
        double value = ((long)k & 3) switch
        {
            0 => SinNearZero(r),
            1 => CosNearZero(r),
            2 => -SinNearZero(r),
            _ => -CosNearZero(r),
        };
        return (float)value;
    }

    // Taylor series on |r| <= pi / 4; the first omitted terms are below 1e-19.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double SinNearZero(double r)
    {
        double r2 = r * r;
        double p = 1.0 / 355687428096000.0;
        p = p * r2 - 1.0 / 1307674368000.0;
        p = p * r2 + 1.0 / 6227020800.0;
        p = p * r2 - 1.0 / 39916800.0;
        p = p * r2 + 1.0 / 362880.0;
        p = p * r2 - 1.0 / 5040.0;
        p = p * r2 + 1.0 / 120.0;
        p = p * r2 - 1.0 / 6.0;
        return r + r * r2 * p;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double CosNearZero(double r)
    {
        double r2 = r * r;
        double p = 1.0 / 6402373705728000.0;
        p = p * r2 - 1.0 / 20922789888000.0;
        p = p * r2 + 1.0 / 87178291200.0;
        p = p * r2 - 1.0 / 479001600.0;
        p = p * r2 + 1.0 / 3628800.0;
        p = p * r2 - 1.0 / 40320.0;
        p = p * r2 + 1.0 / 720.0;
        p = p * r2 - 1.0 / 24.0;
        p = p * r2 + 0.5;
        return 1.0 - r2 * p;
    }
}
