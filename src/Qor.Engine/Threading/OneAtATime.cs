namespace Qor.Engine.Threading;

/// <summary>
/// A parallel loop for few, costly iterations. <see cref="Parallel.For(int, int, Action{int})"/> lets each
/// worker take ever bigger runs of indices (up to sixteen at a time), which balances cheap iterations; with
/// iterations of milliseconds a worker that took the last big run is still at it long after the others
/// have gone idle. Here every worker takes one index at a time, so the last to finish is at most one
/// iteration behind. Indices are claimed in increasing order, so an iteration may wait for ones before it
/// (they are already being worked on) without stalling the loop, however few workers the pool grants.
/// </summary>
public static class OneAtATime
{
    /// <summary>Runs <paramref name="body"/> for every index in [0, <paramref name="count"/>), side by side, each index once.</summary>
    public static void For(int count, Action<int> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (count <= 0) return;
        int next = -1;
        Parallel.For(0, Math.Min(count, Environment.ProcessorCount), _ =>
        {
            int index;
            while ((index = Interlocked.Increment(ref next)) < count) body(index);
        });
    }
}
