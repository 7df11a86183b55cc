using System.Collections.Concurrent;

namespace Qor.Engine.Core;

/// <summary>
/// The values one engine holds for the code that runs in it (see <see cref="EngineLocal{T}"/>). Reads may
/// come from any thread (a worker of the world generator reading its configuration); writes belong to the
/// main thread like every other change of engine state.
/// </summary>
public sealed class EngineServices
{
    private readonly ConcurrentDictionary<object, object> values = new(ReferenceEqualityComparer.Instance);

    internal T? Get<T>(EngineLocal<T> key) where T : class => values.TryGetValue(key, out var value) ? (T)value : null;

    internal void Set<T>(EngineLocal<T> key, T? value) where T : class
    {
        if (value is null) values.TryRemove(key, out _);
        else values[key] = value;
    }

    internal T GetOrCreate<T>(EngineLocal<T> key, Func<T> create) where T : class
    {
        if (values.TryGetValue(key, out var value)) return (T)value;
        // Made outside the dictionary's lock: creating may load assets, which may read other values.
        var made = create();
        return (T)values.GetOrAdd(key, made);
    }
}
