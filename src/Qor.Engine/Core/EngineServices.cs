using System.Runtime.CompilerServices;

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
/// A slot is only ever written through its own <see cref="EngineLocal{T}"/>, so it holds a <c>T</c> or null and a
/// read needs no type check (which, in code shared by every <c>T</c>, is a call of its own).
/// </remarks>
public sealed class EngineServices
{
    private readonly object gate = new();
    private volatile object?[] slots = [];

    internal T? Get<T>(EngineLocal<T> key) where T : class
    {
        var current = slots;
        int slot = key.Slot;
        return (uint)slot < (uint)current.Length ? Unsafe.As<T>(current[slot]) : null;
    }

    internal void Set<T>(EngineLocal<T> key, T? value) where T : class
    {
        lock (gate) Writable(key.Slot)[key.Slot] = value;
    }

    internal T GetOrCreate<T>(EngineLocal<T> key, Func<T> create) where T : class =>
        Get(key) ?? Create(key, create);

    /// <summary>The slow part of <see cref="GetOrCreate"/>, apart so that the read before it stays small enough to inline.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private T Create<T>(EngineLocal<T> key, Func<T> create) where T : class
    {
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
