using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Qor.Engine.Physics;

/// <summary>
/// One thing a tree is built over: its box and its number in the caller's list. The builder moves the
/// items themselves (not indices into other arrays) as it partitions them, so every pass over a range
/// reads memory in order; 32 bytes keep two items to a half cache line.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = 32)]
internal struct BvhItem
{
    public Vector3 Min;
    public int Index;
    public Vector3 Max;

    public BvhItem(Vector3 min, Vector3 max, int index)
    {
        Min = min;
        Max = max;
        Index = index;
    }

    public readonly Vector3 Center => (Min + Max) * 0.5f;

    /// <summary><see cref="Center"/>'s coordinate on one axis (0 to 2), the same float, read without building the whole centre.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly float CenterAlong(int axis)
    {
        ref float min = ref Unsafe.As<Vector3, float>(ref Unsafe.AsRef(in Min));
        ref float max = ref Unsafe.As<Vector3, float>(ref Unsafe.AsRef(in Max));
        return (Unsafe.Add(ref min, axis) + Unsafe.Add(ref max, axis)) * 0.5f;
    }
}
