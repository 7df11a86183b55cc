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

    public IReadOnlyList<StaticBatch> Batches => batches;

    /// <summary>The renderers whose geometry the batches draw; they are no longer drawn one by one.</summary>
    public IReadOnlyList<Renderer> Members => members;

    /// <summary>The side of a square chunk, in world units.</summary>
    public float ChunkSize { get; internal set; }

    internal void Add(StaticBatch batch) => batches.Add(batch);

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
    }
}
