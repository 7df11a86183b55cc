using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace SL;

/// <summary>
/// The props drawn for an island, in draw order, as the selection chain left them: each prop's vertex and the
/// draw that selected it. A prop's own four draws follow that draw (template, tilt about x, yaw, tilt about z)
/// and are read, with its vertex and rotation, when the prop is read, by the threads that build the props.
/// </summary>
/// <remarks>
/// The draws are read from <see cref="Cycle"/>, one cycle of the generator's values (<see cref="SLRandom32.CycleLength"/>).
/// </remarks>
internal sealed class PropPlacements : IReadOnlyList<InstancePlacement>
{
    /// <summary>A prop's own draws after the one that selected it.</summary>
    public const int PlacementDraws = 4;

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

    private (int Vertex, int Draw)[] props = [];
    private readonly List<(int Start, SceneObject[] Templates)> kinds = [];
    private Vector3[] vertices = [];

    /// <summary>The values of the chain's draws 0 to <see cref="SLRandom32.CycleLength"/> - 1, draw 0 being the chain's first.</summary>
    public float[] Cycle { get; } = new float[SLRandom32.CycleLength];

    public int Count { get; private set; }

    public InstancePlacement this[int index]
    {
        // Read once per prop by every core that builds them: compiled fully at its first call, since through the
        // tiers a whole island's props were built before its optimised code was ready.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
            var (vertex, draw) = props[index];
            var templates = TemplatesOf(index);
            var cycle = Cycle;
            // As SLRandom32.Next(size) and Value give them.
            int template = SLRandom32.NextOf(cycle[(draw + 1) % SLRandom32.CycleLength], templates.Length - 1);
            int tiltX = (int)(cycle[(draw + 2) % SLRandom32.CycleLength] * 6f) - 3;
            float yaw = cycle[(draw + 3) % SLRandom32.CycleLength] * 360f;
            int tiltZ = (int)(cycle[(draw + 4) % SLRandom32.CycleLength] * 6f) - 3;
            return new InstancePlacement(templates[template], vertices[vertex], RotationOf(tiltX, yaw, tiltZ));
        }
    }

    /// <summary>Forgets the props and starts a chain over <paramref name="islandVertices"/>; fill <see cref="Cycle"/> before reading props.</summary>
    public void Begin(Vector3[] islandVertices, int capacity)
    {
        Count = 0;
        kinds.Clear();
        vertices = islandVertices;
        if (props.Length < capacity) props = new (int, int)[capacity];
    }

    /// <summary>The props added from now on take their template from <paramref name="templates"/>.</summary>
    public void StartKind(SceneObject[] templates) => kinds.Add((Count, templates));

    // Inlined into the selection chain, which appends nearly two hundred thousand props in one loop.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(int vertex, int draw)
    {
        if (Count == props.Length) Grow();
        props[Count++] = (vertex, draw);
    }

    private void Grow() => Array.Resize(ref props, Math.Max(64, 2 * Count));

    /// <summary>Makes the rotations now (a few milliseconds), on the calling thread, so that the props stage finds them made.</summary>
    public static void Prepare() => _ = Rotations.Length;

    /// <summary>The rotation of a prop tilted by whole degrees about x and z and turned by <paramref name="yaw"/>: from the table when it holds it.</summary>
    internal static Quaternion RotationOf(int tiltX, float yaw, int tiltZ)
    {
        int entry = (int)MathF.Round(yaw * ((YawEntries - 1) / 360f));
        if ((uint)entry < YawEntries && YawOf(entry) == yaw && (uint)(tiltX + MaxTilt) < Tilts && (uint)(tiltZ + MaxTilt) < Tilts)
            return Rotations[RotationIndex(tiltX, entry, tiltZ)];
        return Euler.ToQuaternion(tiltX, yaw, tiltZ);
    }

    private SceneObject[] TemplatesOf(int index)
    {
        int k = kinds.Count - 1;
        while (kinds[k].Start > index) k--;
        return kinds[k].Templates;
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

    public IEnumerator<InstancePlacement> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
