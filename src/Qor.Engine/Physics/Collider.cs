using System.Numerics;
using System.Runtime.CompilerServices;
using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace Qor.Engine.Physics;

/// <summary>
/// A shape that physics queries can hit, on its scene object's layer. Enabled colliders in a running
/// scene belong to their engine's <see cref="PhysicsWorld"/> and follow their object's transform.
/// </summary>
/// <remarks>
/// Trigger colliders (<see cref="IsTrigger"/>) are left out of every query. After changing a collider's
/// fields (or its mesh) while it is enabled, call <see cref="Refresh"/>; moves of the transform are seen
/// without help.
/// </remarks>
public abstract class Collider : Component
{
    /// <summary>Trigger volumes are left out of every query.</summary>
    public bool IsTrigger;

    private Action<Transform>? onMoved;

    internal PhysicsWorld? World { get; private set; }

    /// <summary>Position in the world's collider list, kept by the world.</summary>
    internal int WorldSlot { get; set; } = -1;

    /// <summary>Has moved since it was enabled and first queried: the world keeps such colliders apart from the static ones.</summary>
    internal bool Moving { get; set; }

    internal bool ShapeStale { get; set; } = true;

    internal Shape? Shape { get; set; }

    public int Layer => SceneObject.Layer;

    /// <summary>The world-space box around the collider (empty at the object's position when it has no shape).</summary>
    public Bounds Bounds => World?.ShapeOf(this)?.WorldBounds ?? CreateShape()?.WorldBounds ?? new Bounds(Transform.Position, default);

    /// <summary>Makes queries see changed fields of this collider.</summary>
    public void Refresh() => World?.MarkChanged(this, moved: false);

    /// <summary>The world-space geometry for the current fields and transform, or null when there is nothing to hit.</summary>
    internal abstract Shape? CreateShape();

    // An island's bodies are enabled in a row on the main thread alone: compiled fully at its first call, as the
    // engine's adopting of copies is.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal override void OnEnable()
    {
        World = SceneObject.Runtime?.Physics;
        if (World is null) return;
        onMoved ??= _ => World?.MarkChanged(this, moved: true);
        Transform.Changed += onMoved;
        World.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (World is null) return;
        Transform.Changed -= onMoved;
        World.Remove(this);
        World = null;
    }

    /// <summary>Scale of the object along its own axes, from its placement matrix.</summary>
    private protected static Vector3 LossyScale(in Matrix4x4 m) =>
        new(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
}
