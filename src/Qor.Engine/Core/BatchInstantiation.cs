using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Qor.Engine.Rendering;

namespace Qor.Engine.Core;

/// <summary>
/// Many copies under one parent, as if instantiated one after the other: the copies are built as detached
/// trees (which belong to no scene, so any thread may build them) by the pool's threads, chunk after chunk,
/// while the main thread hangs them under the parent and brings them to life in placement order.
/// </summary>
/// <remarks>
/// What makes the result the same as the one-by-one one: a copy reads only its template, so building it
/// early changes nothing as long as the templates stay as they are while the call runs (the hooks of the
/// copies brought to life meanwhile must not change them); its local placement is worked out from the
/// parent's placement by the very arithmetic the transform's setters use; and everything that touches the
/// scene (the parent's child list, the scene, the creation and enabling hooks) runs on the main thread, in order.
/// The builders make a template's copying recipe when it has none yet; several making one at once only do the
/// same work twice. An object of a running scene used as a template is copied on the main thread, in its turn.
/// With a <see cref="SceneryInstances"/> to fill, a copy is an entry written in place by its builder, and only
/// its body object (if its kind has one) is hung and brought to life on the main thread.
/// </remarks>
internal sealed class BatchInstantiation
{
    /// <summary>Fewer copies than this are not worth waking other threads for.</summary>
    private const int ParallelFrom = 512;

    private const int ChunkSize = 256;

    private readonly IReadOnlyList<InstancePlacement> placements;
    private readonly Transform? parent;
    private readonly Quaternion toParentRotation;
    private readonly Matrix4x4 toParent;
    private readonly SceneObject?[] copies;
    private readonly SceneryInstances? scenery;
    private readonly SceneryEntry[] entries = [];
    private readonly int firstEntry;
    private readonly int chunkCount;

    /// <summary>The scenery kinds met so far, replaced whole when one is added: read without a lock.</summary>
    private volatile (SceneObject Template, int Index, SceneryKind Kind)[] knownKinds = [];
    private readonly Lock kindLock = new();

    /// <summary>Per chunk: 0 not built yet, 1 built (or failed: see <see cref="failures"/>).</summary>
    private readonly int[] built;
    private readonly ExceptionDispatchInfo?[] failures;
    private readonly int[] failedAt;
    /// <summary>
    /// The chunks nobody has taken yet, from the low 32 bits (the first) to the high 32 bits (one past the
    /// last): the builders take them from the front, the main thread from the back (see <see cref="WaitFor"/>).
    /// </summary>
    private long untaken;
    private volatile bool stopping;

    private BatchInstantiation(IReadOnlyList<InstancePlacement> placements, Transform? parent, SceneryInstances? scenery)
    {
        this.placements = placements;
        this.parent = parent;
        this.scenery = scenery;
        if (parent is not null)
        {
            // As Transform.Rotation and Transform.Position do it for a child, once for all copies.
            toParentRotation = Quaternion.Inverse(parent.Rotation);
            Matrix4x4.Invert(parent.LocalToWorldMatrix, out toParent);
        }
        if (scenery is null) copies = new SceneObject?[placements.Count];
        else
        {
            copies = [];
            firstEntry = scenery.Count;
            entries = scenery.Reserve(placements.Count);
        }
        chunkCount = (placements.Count + ChunkSize - 1) / ChunkSize;
        untaken = (long)chunkCount << 32;
        built = new int[chunkCount];
        failures = new ExceptionDispatchInfo?[chunkCount];
        failedAt = new int[chunkCount];
    }

    public static void Run(EngineRuntime runtime, IReadOnlyList<InstancePlacement> placements, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(placements);
        runtime.RequireMainThread("Instantiate");
        if (placements.Count < ParallelFrom || Environment.ProcessorCount == 1)
        {
            for (int i = 0; i < placements.Count; i++)
            {
                var p = placements[i];
                SceneObject.Instantiate(p.Template, p.Position, p.Rotation, parent);
            }
            return;
        }
        new BatchInstantiation(placements, parent, scenery: null).Run(runtime);
    }

    /// <summary>Places the copies as entries of <paramref name="scenery"/> (on <paramref name="parent"/>'s object), after those it holds.</summary>
    public static void Run(EngineRuntime runtime, IReadOnlyList<InstancePlacement> placements, Transform parent, SceneryInstances scenery)
    {
        ArgumentNullException.ThrowIfNull(placements);
        runtime.RequireMainThread("Instantiate");
        new BatchInstantiation(placements, parent, scenery).Run(runtime);
    }

    private void Run(EngineRuntime runtime)
    {
        var scene = parent?.SceneObject.Scene ?? runtime.Scenes.Active;
        int helpers = placements.Count < ParallelFrom ? 0 : Math.Min(Environment.ProcessorCount - 1, chunkCount - 1);
        var workers = new Task[helpers];
        for (int w = 0; w < helpers; w++) workers[w] = Task.Run(BuildChunks);
        try
        {
            for (int chunk = 0; chunk < chunkCount; chunk++)
            {
                WaitFor(chunk);
                int start = chunk * ChunkSize, end = Math.Min(start + ChunkSize, placements.Count);
                if (failures[chunk] is not null) end = failedAt[chunk];
                if (scenery is not null) AdoptBodies(runtime, scene, start, end);
                else for (int i = start; i < end; i++)
                {
                    // An object of a running scene used as a template is copied here, as the scene runs on this thread.
                    var copy = copies[i] ?? Build(placements[i]);
                    copies[i] = null;
                    if (parent is not null) copy.Transform.AttachCopyTo(parent);
                    runtime.Adopt(copy, scene);
                }
                failures[chunk]?.Throw();
            }
        }
        finally
        {
            stopping = true;
            Task.WaitAll(workers);
        }
    }

    /// <summary>Hangs the body objects of entries <paramref name="start"/> to <paramref name="end"/> in order and makes the entries count.</summary>
    // The main thread's own share of the work, which the others cannot take: compiled fully at its first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AdoptBodies(EngineRuntime runtime, Scene scene, int start, int end)
    {
        var holder = parent!;
        for (int i = start; i < end; i++)
        {
            if (entries[firstEntry + i].Body is not { } body) continue;
            body.Transform.AttachCopyTo(holder);
            runtime.Adopt(body, scene);
        }
        scenery!.Publish(firstEntry + end);
    }

    /// <summary>
    /// Until <paramref name="chunk"/> is built. Meanwhile the main thread builds chunks nobody has taken yet:
    /// that one itself when the builders have not reached it, otherwise the last ones, which it hangs last, so
    /// that it is back soon to hang the chunks the builders finish (hanging is its own work, and left for the
    /// end it would run there alone).
    /// </summary>
    private void WaitFor(int chunk)
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref built[chunk]) == 0)
        {
            bool reached = (int)Volatile.Read(ref untaken) > chunk;
            if (TryBuild(fromBack: reached)) continue;
            spin.SpinOnce();
        }
    }

    private void BuildChunks()
    {
        while (!stopping && TryBuild(fromBack: false)) { }
    }

    /// <summary>Takes the first (or last) chunk nobody has taken, or -1 when none is left.</summary>
    private int Take(bool fromBack)
    {
        while (true)
        {
            long seen = Volatile.Read(ref untaken);
            int first = (int)seen, end = (int)(seen >> 32);
            if (first >= end) return -1;
            long rest = fromBack ? ((long)(end - 1) << 32) | (uint)first : ((long)end << 32) | (uint)(first + 1);
            if (Interlocked.CompareExchange(ref untaken, rest, seen) == seen) return fromBack ? end - 1 : first;
        }
    }

    private bool TryBuild(bool fromBack)
    {
        int chunk = Take(fromBack);
        if (chunk < 0) return false;
        int start = chunk * ChunkSize, end = Math.Min(start + ChunkSize, placements.Count);
        int i = start;
        try
        {
            for (; i < end; i++)
            {
                var placement = placements[i];
                if (scenery is not null) entries[firstEntry + i] = BuildEntry(placement);
                else if (placement.Template.IsTemplate) copies[i] = Build(placement);
            }
        }
        catch (Exception error)
        {
            failedAt[chunk] = i;
            failures[chunk] = ExceptionDispatchInfo.Capture(error);
        }
        Volatile.Write(ref built[chunk], 1);
        return true;
    }

    /// <summary>
    /// The entry of one copy: its placement as <see cref="Build"/> would give its transform, and its body object
    /// placed the same way (the rotation handed to the transform as is, which normalises it as for any copy).
    /// </summary>
    // The builders' steps for each copy are compiled fully at their first call: a big batch is over by the time the
    // tiers have made their optimised code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private SceneryEntry BuildEntry(in InstancePlacement placement)
    {
        var (kind, bodyTemplate) = KindOf(placement.Template);
        var (rotation, position) = LocalPlacement(placement);
        SceneObject? body = null;
        if (bodyTemplate is not null)
        {
            body = TemplateCloner.Clone(bodyTemplate);
            body.Transform.LocalRotation = rotation;
            body.Transform.LocalPosition = position;
        }
        return new SceneryEntry(kind, position, Quaternion.Normalize(rotation), body);
    }

    /// <summary>The index of the template's kind and the template of its body objects (null: none).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private (int Index, SceneObject? Body) KindOf(SceneObject template)
    {
        foreach (var (known, index, kind) in knownKinds)
            if (ReferenceEquals(known, template)) return (index, kind.Body);
        lock (kindLock)
        {
            int index = scenery!.KindOf(template);
            var kind = scenery.Kind(index);
            knownKinds = [.. knownKinds, (template, index, kind)];
            return (index, kind.Body);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private SceneObject Build(in InstancePlacement placement)
    {
        var copy = TemplateCloner.Clone(placement.Template);
        var (rotation, position) = LocalPlacement(placement);
        copy.Transform.LocalRotation = rotation;
        copy.Transform.LocalPosition = position;
        return copy;
    }

    /// <summary>The copy's placement under the parent (its rotation not yet normalised, as the transform's setter does).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private (Quaternion Rotation, Vector3 Position) LocalPlacement(in InstancePlacement placement) =>
        parent is null
            ? (placement.Rotation, placement.Position)
            : (toParentRotation * placement.Rotation, Vector3.Transform(placement.Position, toParent));
}
