namespace Qor.Engine.Core;

/// <summary>Hands out the slot numbers of <see cref="EngineLocal{T}"/> values, shared by every type argument.</summary>
internal static class EngineLocalSlots
{
    private static int last = -1;

    public static int Next() => Interlocked.Increment(ref last);
}
