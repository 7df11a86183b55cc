using System.Collections;
using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace SL;

/// <summary>
/// The props drawn for an island, in draw order, as the draws left them (template, vertex, whole-degree tilts
/// and yaw); each one's rotation is worked out when it is read, by the threads that build the props.
/// </summary>
internal sealed class PropPlacements : IReadOnlyList<InstancePlacement>
{
    private PropDraw[] draws = [];

    public int Count { get; private set; }

    public InstancePlacement this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
            ref readonly var draw = ref draws[index];
            return new InstancePlacement(draw.Template, draw.Position, Euler.ToQuaternion(draw.TiltX, draw.Yaw, draw.TiltZ));
        }
    }

    public void Clear()
    {
        Array.Clear(draws, 0, Count);
        Count = 0;
    }

    public void EnsureCapacity(int capacity)
    {
        if (draws.Length < capacity) Array.Resize(ref draws, capacity);
    }

    public void Add(in PropDraw draw)
    {
        if (Count == draws.Length) Array.Resize(ref draws, Math.Max(64, 2 * Count));
        draws[Count++] = draw;
    }

    public IEnumerator<InstancePlacement> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
