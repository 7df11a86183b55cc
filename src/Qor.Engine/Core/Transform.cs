using System.Numerics;
using System.Runtime.CompilerServices;
using Qor.Engine.Geometry;

namespace Qor.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are computed on
/// demand and cached until this transform or one of its ancestors changes.
/// </summary>
public sealed class Transform
{
    private Transform? parent;
    private List<Transform>? children;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private bool worldDirty = true;
    private Matrix4x4 localToWorld;
    private Quaternion worldRotation;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    /// <summary>Raised after this transform's world placement changed (also through an ancestor).</summary>
    public event Action<Transform>? Changed;

    public Transform? Parent => parent;

    public int ChildCount => children?.Count ?? 0;

    public Transform GetChild(int index) =>
        children is not null ? children[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The first direct child with that name, or null.</summary>
    public Transform? Find(string name)
    {
        if (children is null) return null;
        foreach (var child in children)
            if (child.SceneObject.Name == name) return child;
        return null;
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        // The local setters place every copy of an island's props, on all cores at once: compiled fully at their first call.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        set { RequireMainThread(); localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        set { RequireMainThread(); localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        set { RequireMainThread(); localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set
        {
            if (parent is null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(parent.LocalToWorldMatrix, out var toParent);
                LocalPosition = Vector3.Transform(value, toParent);
            }
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inverse);
            return inverse;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Moves this transform under <paramref name="newParent"/> (null: a root), keeping its world placement or its local values.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPlacement = true)
    {
        if (newParent == parent) return;
        RequireMainThread();
        for (var t = newParent; t is not null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant.");
        // Only a move that keeps the world placement needs it; an object being instantiated under a parent
        // does not, and reading it would compute a world matrix that is stale again at once.
        Vector3 position = keepWorldPlacement ? Position : default;
        Quaternion rotation = keepWorldPlacement ? Rotation : default;
        SceneObject.MarkTreeChanged();
        parent?.children!.Remove(this);
        parent = newParent;
        if (newParent is not null) (newParent.children ??= []).Add(this);
        SceneObject.MarkTreeChanged();
        SceneObject.OnParentChanged();
        if (keepWorldPlacement)
        {
            localRotation = parent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            Position = position;
        }
        MarkDirty();
    }

    /// <summary>
    /// Hangs a freshly copied tree (a root that belongs to no scene yet) under <paramref name="newParent"/> with
    /// its local values, as <see cref="SetParent"/> without keeping the world placement does, minus the checks
    /// such a tree cannot fail: many copies are hung under one island in a row.
    /// </summary>
    // Run on the main thread alone for every body of an island: compiled fully at its first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void AttachCopyTo(Transform newParent)
    {
        if (parent is not null || SceneObject.Scene is not null) throw new InvalidOperationException($"'{SceneObject.Name}' is not a fresh copy.");
        (newParent.children ??= []).Add(this);
        parent = newParent;
        newParent.SceneObject.MarkTreeChanged();
        MarkDirty();
    }

    /// <summary>Makes room for <paramref name="count"/> children at once, for a parent about to receive many (an island's props).</summary>
    public void EnsureChildCapacity(int count) => (children ??= []).EnsureCapacity(count);

    /// <summary>This transform and all its descendants, depth first, parents before children.</summary>
    public void CollectHierarchy(List<Transform> into)
    {
        into.Add(this);
        if (children is null) return;
        foreach (var child in children) child.CollectHierarchy(into);
    }

    internal void DetachFromParentSilently()
    {
        SceneObject.MarkTreeChanged();
        parent?.children!.Remove(this);
        parent = null;
    }

    /// <summary>Objects in a running scene move on their engine's main thread only; templates anywhere.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void RequireMainThread() => SceneObject.Scene?.Runtime.RequireMainThread("Moving an object");

    private void MarkDirty()
    {
        worldDirty = true;
        Changed?.Invoke(this);
        if (children is null) return;
        foreach (var child in children) child.MarkDirty();
    }

    private void Refresh()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        worldDirty = false;
    }
}
