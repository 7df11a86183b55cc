namespace Qor.Engine.Core;

/// <summary>
/// The values one engine holds for the code that runs in it (see <see cref="EngineLocal{T}"/>). Reads may
/// come from any thread (a worker of the world generator reading its configuration); writes belong to the
/// main thread like every other change of engine state.
/// </summary>
/// <remarks>
/// Each <see cref="EngineLocal{T}"/> owns one slot number for the life of the process, so a read is one array
/// index: hot code reads these values thousands of times a tick (the simulation's settings). Writes take a lock
/// and publish a grown array whole, so a read without the lock sees every slot either before or after a write.
/// </remarks>
public sealed class EngineServices
{
    private readonly object gate = new();
    private volatile object?[] slots = [];

    internal T? Get<T>(EngineLocal<T> key) where T : class
    {
        var current = slots;
        return key.Slot < current.Length ? (T?)current[key.Slot] : null;
    }

    internal void Set<T>(EngineLocal<T> key, T? value) where T : class
    {
        lock (gate) Writable(key.Slot)[key.Slot] = value;
    }

    internal T GetOrCreate<T>(EngineLocal<T> key, Func<T> create) where T : class
    {
        if (Get(key) is { } value) return value;
        // Made outside the lock: creating may load assets, which may read and set other values.
        var made = create();
        lock (gate)
        {
            var current = Writable(key.Slot);
            return (T)(current[key.Slot] ??= made);
        }
    }

    /// <summary>The slots, grown to hold <paramref name="slot"/>. Under the lock only.</summary>
    private object?[] Writable(int slot)
    {
        var current = slots;
        if (slot < current.Length) return current;
        var grown = new object?[Math.Max(slot + 1, current.Length * 2)];
        current.CopyTo(grown, 0);
        slots = grown;
        return grown;
    }
}
