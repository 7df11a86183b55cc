using Qor.Engine.Core;

namespace Qor.Engine.Rendering;

/// <summary>
/// The static batches made of one subtree (<see cref="StaticBatching.Combine"/>), on the subtree's root:
/// drawn while this component is enabled, gone with it when the root is destroyed.
/// </summary>
public sealed class StaticBatchGroup : Component
{
    private readonly List<StaticBatch> batches = [];
    private readonly List<Renderer> members = [];
    private readonly Dictionary<(int X, int Z), List<StaticBatch>> cells = [];

    public IReadOnlyList<StaticBatch> Batches => batches;

    /// <summary>The renderers whose geometry the batches draw; they are no longer drawn one by one.</summary>
    public IReadOnlyList<Renderer> Members => members;

    /// <summary>The side of a square chunk, in world units.</summary>
    public float ChunkSize { get; internal set; }

    /// <summary>A material of some batch is not fogged, so fog's end does not bound what is seen of this group.</summary>
    internal bool HasUnfogged { get; private set; }

    /// <summary>The batches of chunk (<paramref name="x"/>, <paramref name="z"/>), or null: culling visits only the chunks in reach.</summary>
    internal List<StaticBatch>? Cell(int x, int z) => cells.GetValueOrDefault((x, z));

    internal void Add(StaticBatch batch)
    {
        batches.Add(batch);
        if (!cells.TryGetValue((batch.ChunkX, batch.ChunkZ), out var cell)) cells.Add((batch.ChunkX, batch.ChunkZ), cell = []);
        cell.Add(batch);
        HasUnfogged |= !batch.Material.Fogged;
    }

    internal void AddMember(Renderer renderer)
    {
        members.Add(renderer);
        renderer.BatchedInto = this;
    }

    protected internal override void OnEnable() => SceneObject.Runtime?.Render.Add(this);

    protected internal override void OnDisable() => SceneObject.Runtime?.Render.Remove(this);

    protected internal override void OnDestroy()
    {
        foreach (var member in members)
            if (member.BatchedInto == this) member.BatchedInto = null;
        members.Clear();
        batches.Clear();
        cells.Clear();
    }
}
