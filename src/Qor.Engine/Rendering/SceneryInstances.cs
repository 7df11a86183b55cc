using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

/// <summary>
/// Copies of templates placed under this object by <see cref="SceneObject.InstantiateScenery"/>, kept as
/// entries rather than objects: each one's template, local placement and drawing (the mesh and material of
/// its template's root renderer), and the body object made for what else its template holds (colliders),
/// if anything. Drawn as the copies' own renderers would be: one by one, or merged by
/// <see cref="StaticBatching"/>. An island holds a couple of hundred thousand props, most of which are only
/// something to draw: as entries they cost the collector and the main thread nearly nothing.
/// </summary>
/// <remarks>
/// Each kind (template) draws with its own material; <see cref="Renderer.Material"/> is not read.
/// </remarks>
public sealed class SceneryInstances : Renderer
{
    private readonly List<SceneryKind> kinds = [];
    private readonly Dictionary<SceneObject, int> kindIndex = new(ReferenceEqualityComparer.Instance);
    private SceneryEntry[] entries = [];
    private Bounds? bounds;

    /// <summary>The copies placed so far, in placement order.</summary>
    public int Count { get; private set; }

    /// <summary>The template the copy at <paramref name="index"/> was made from.</summary>
    public SceneObject TemplateOf(int index) => kinds[Entry(index).Kind].Template;

    /// <summary>The copy's placement relative to this object, as its transform would hold it.</summary>
    public Vector3 LocalPositionOf(int index) => Entry(index).LocalPosition;

    /// <inheritdoc cref="LocalPositionOf"/>
    public Quaternion LocalRotationOf(int index) => Entry(index).LocalRotation;

    /// <summary>The object made for the copy's colliders and other parts, or null when its template held only its drawing.</summary>
    public SceneObject? BodyOf(int index) => Entry(index).Body;

    /// <summary>The mesh the copy draws, or null when it draws nothing.</summary>
    public Mesh? MeshOf(int index) => kinds[Entry(index).Kind].Mesh;

    /// <summary>The material the copy draws with, or null when it draws nothing.</summary>
    public Material? MaterialOf(int index) => kinds[Entry(index).Kind].Material;

    /// <summary>
    /// The copy's placement in the world: the same arithmetic as a child transform's
    /// (<c>scale · rotation · translation</c>, then this object's matrix), so it draws where the copy would.
    /// </summary>
    public Matrix4x4 WorldMatrixOf(int index) => WorldMatrixOf(index, Transform.LocalToWorldMatrix);

    /// <summary>The copy's world placement under a holder placed at <paramref name="holderWorld"/>: read once, any thread may work out many.</summary>
    internal Matrix4x4 WorldMatrixOf(int index, in Matrix4x4 holderWorld)
    {
        ref readonly var entry = ref Entry(index);
        var local = Matrix4x4.CreateScale(kinds[entry.Kind].Scale) * Matrix4x4.CreateFromQuaternion(entry.LocalRotation)
            * Matrix4x4.CreateTranslation(entry.LocalPosition);
        return local * holderWorld;
    }

    public override Bounds WorldBounds => bounds ??= MeasureBounds();

    private ref readonly SceneryEntry Entry(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
        return ref entries[index];
    }

    private Bounds MeasureBounds()
    {
        Bounds? all = null;
        for (int i = 0; i < Count; i++)
        {
            if (MeshOf(i) is not { } mesh) continue;
            var box = mesh.Bounds.Transformed(WorldMatrixOf(i));
            all = all is { } so ? so.Encapsulate(box) : box;
        }
        return all ?? new Bounds(Transform.Position, default);
    }

    /// <summary>The kind of <paramref name="template"/>, worked out at its first copy (main thread, or under the placing call's lock).</summary>
    internal int KindOf(SceneObject template)
    {
        if (kindIndex.TryGetValue(template, out int kind)) return kind;
        kind = kinds.Count;
        kinds.Add(SceneryKind.Of(template));
        kindIndex.Add(template, kind);
        return kind;
    }

    internal SceneryKind Kind(int kind) => kinds[kind];

    /// <summary>Room for <paramref name="more"/> entries beyond the present ones: builders write them in place.</summary>
    internal SceneryEntry[] Reserve(int more)
    {
        if (entries.Length < Count + more) Array.Resize(ref entries, Count + more);
        return entries;
    }

    /// <summary>The entries up to <paramref name="count"/> are complete (written in place by <see cref="Reserve"/>'s callers).</summary>
    internal void Publish(int count)
    {
        Count = count;
        bounds = null;
    }

    protected internal override void OnDestroy()
    {
        // The bodies are children of this object and go with it; the entries only let go.
        entries = [];
        Count = 0;
    }
}
