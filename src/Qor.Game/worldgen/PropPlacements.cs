using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace SL;

/// <summary>
/// The props drawn for an island, in draw order, as the draws left them (template, vertex, whole-degree tilts
/// and yaw); each one's rotation is looked up when it is read, by the threads that build the props.
/// </summary>
internal sealed class PropPlacements : IReadOnlyList<InstancePlacement>
{
    /// <summary>Tilts about x and z are whole degrees from -3 to 3.</summary>
    private const int MaxTilt = 3;
    private const int Tilts = 2 * MaxTilt + 1;
    private const int YawEntries = 256;

    /// <summary>
    /// Every rotation the draws can give: a yaw is a draw's value times 360 and every draw's value is that of
    /// one of the 256 table entries, so an island's props share some twelve thousand rotations, each worked
    /// out once (by <see cref="Euler.ToQuaternion(float, float, float)"/>, bit for bit the same) instead of
    /// once per prop.
    /// </summary>
    private static readonly Quaternion[] Rotations = MakeRotations();

    private PropDraw[] draws = [];

    public int Count { get; private set; }

    public InstancePlacement this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
            ref readonly var draw = ref draws[index];
            return new InstancePlacement(draw.Template, draw.Position, RotationOf(draw));
        }
    }

    /// <summary>Makes the rotations now (a few milliseconds), on the calling thread, so that the props stage finds them made.</summary>
    public static void Prepare() => _ = Rotations.Length;

    /// <summary>The draw's rotation: from the table when its yaw is a table entry's and its tilts are in range, worked out otherwise.</summary>
    private static Quaternion RotationOf(in PropDraw draw)
    {
        int entry = (int)MathF.Round(draw.Yaw * ((YawEntries - 1) / 360f));
        if ((uint)entry < YawEntries && YawOf(entry) == draw.Yaw && (uint)(draw.TiltX + MaxTilt) < Tilts && (uint)(draw.TiltZ + MaxTilt) < Tilts)
            return Rotations[RotationIndex(draw.TiltX, entry, draw.TiltZ)];
        return Euler.ToQuaternion(draw.TiltX, draw.Yaw, draw.TiltZ);
    }

    private static float YawOf(int entry) => SLRandom32.ValueOf(entry) * 360f;

    private static int RotationIndex(int tiltX, int entry, int tiltZ) => ((tiltX + MaxTilt) * YawEntries + entry) * Tilts + tiltZ + MaxTilt;

    private static Quaternion[] MakeRotations()
    {
        var rotations = new Quaternion[Tilts * YawEntries * Tilts];
        for (int tiltX = -MaxTilt; tiltX <= MaxTilt; tiltX++)
            for (int entry = 0; entry < YawEntries; entry++)
                for (int tiltZ = -MaxTilt; tiltZ <= MaxTilt; tiltZ++)
                    rotations[RotationIndex(tiltX, entry, tiltZ)] = Euler.ToQuaternion(tiltX, YawOf(entry), tiltZ);
        return rotations;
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

    // Inlined into the draw chain, which appends nearly two hundred thousand props in one loop.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(in PropDraw draw)
    {
        if (Count == draws.Length) Grow();
        draws[Count++] = draw;
    }

    private void Grow() => Array.Resize(ref draws, Math.Max(64, 2 * Count));

    public IEnumerator<InstancePlacement> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
