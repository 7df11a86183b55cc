using System.Numerics;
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
}
