namespace Qor.Engine.Core;

/// <summary>
/// A value that each engine holds for itself: what would otherwise be a static of the game (a published
/// configuration, the running world) lives in the current engine, so that two engines in one process
/// (two test hosts, say) never see each other's.
/// </summary>
/// <remarks>
/// Reading and writing go through <see cref="EngineRuntime.Current"/>, so code with no engine fails with
/// the message that says so. Keep one instance per value, in a static field of its owner.
/// </remarks>
public sealed class EngineLocal<T> where T : class
{
    /// <summary>This value's place in every engine's <see cref="EngineServices"/>.</summary>
    internal int Slot { get; } = EngineLocalSlots.Next();

    /// <summary>This value in the current engine; null while none was set.</summary>
    public T? Value
    {
        get => EngineRuntime.Current.Services.Get(this);
        set => EngineRuntime.Current.Services.Set(this, value);
    }

    /// <summary>This value in the current engine, made by <paramref name="create"/> on first use.</summary>
    public T GetOrCreate(Func<T> create) => EngineRuntime.Current.Services.GetOrCreate(this, create);
}
