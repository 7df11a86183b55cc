namespace Qor.Engine.Threading;

/// <summary>
/// A parallel loop for few, costly iterations. <see cref="Parallel.For(int, int, Action{int})"/> lets each
/// worker take ever bigger runs of indices (up to sixteen at a time), which balances cheap iterations; with
/// iterations of milliseconds a worker that took the last big run is still at it long after the others
/// have gone idle. Here every worker takes one index at a time, so the last to finish is at most one
/// iteration behind. Indices are claimed in increasing order, so an iteration may wait for ones before it
/// (they are already being worked on) without stalling the loop, however few workers the pool grants.
/// </summary>
/// <remarks>
/// The workers are plain tasks of the pool: the first parallel loop of a process spent about 20 ms
/// setting up its machinery on every thread that entered one, while the cores it was to use sat idle.
/// </remarks>
public static class OneAtATime
{
    /// <summary>Runs <paramref name="body"/> for every index in [0, <paramref name="count"/>), side by side, each index once.</summary>
    /// <exception cref="AggregateException">Iterations failed (on any thread); thrown once every iteration begun has ended.</exception>
    public static void For(int count, Action<int> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (count <= 0) return;
        // The calling thread is one of the workers.
        new Loop(count, body, Math.Min(count, Environment.ProcessorCount) - 1).Join();
    }

    /// <summary>
    /// <see cref="For"/> over the indices of <paramref name="sizes"/>, biggest first: the last iterations taken up are
    /// the smallest, so no worker is left finishing a big one alone. The body gets the index into <paramref name="sizes"/>.
    /// </summary>
    /// <exception cref="AggregateException">As for <see cref="For"/>.</exception>
    public static void ForBiggestFirst(ReadOnlySpan<int> sizes, Action<int> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var order = new int[sizes.Length];
        var negatedSizes = new int[sizes.Length];
        for (int i = 0; i < sizes.Length; i++) (order[i], negatedSizes[i]) = (i, -sizes[i]);
        // Sorted by the negated sizes as keys: a comparison delegate would be compiled here while every core waits.
        Array.Sort(negatedSizes, order);
        For(order.Length, n => body(order[n]));
    }

    /// <summary>
    /// Starts the loop of <see cref="For"/> on the pool's threads and returns at once: the calling thread
    /// does other work meanwhile and then joins the loop (<see cref="Loop.Join"/>), instead of waiting idle
    /// while the pool's threads do all of it.
    /// </summary>
    public static Loop Start(int count, Action<int> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        count = Math.Max(0, count);
        return new Loop(count, body, Math.Min(count, Environment.ProcessorCount));
    }

    /// <summary>A loop begun by <see cref="Start"/>: indices handed out one at a time, in increasing order, to whichever thread asks.</summary>
    public sealed class Loop
    {
        private readonly int count;
        private readonly Action<int> body;
        private readonly object gate = new();
        private int next = -1;
        /// <summary>Threads taking indices, under the gate: every index taken is being run by one of them.</summary>
        private int active;
        private List<Exception>? faults;

        internal Loop(int count, Action<int> body, int workers)
        {
            this.count = count;
            this.body = body;
            // A worker the pool starts only once every index is taken (its threads may all be busy, even
            // waiting for this loop) finds nothing left and ends: the loop never waits for one to start.
            for (int w = 0; w < workers; w++) Task.Run(Work);
        }

        /// <summary>
        /// Runs the indices no worker has taken yet on this thread, then waits until those being worked on
        /// have ended.
        /// </summary>
        /// <exception cref="AggregateException">Iterations failed (on any thread); thrown once every iteration begun has ended.</exception>
        public void Join()
        {
            Work();
            lock (gate)
            {
                while (active > 0) Monitor.Wait(gate);
                if (faults is not null) throw new AggregateException(faults);
            }
        }

        private void Work()
        {
            lock (gate) active++;
            try
            {
                int index;
                while ((index = Interlocked.Increment(ref next)) < count) body(index);
            }
            catch (Exception error)
            {
                // No thread takes up another index after a failed one.
                Volatile.Write(ref next, count);
                lock (gate) (faults ??= []).Add(error);
            }
            finally
            {
                lock (gate)
                    if (--active == 0) Monitor.PulseAll(gate);
            }
        }
    }
}
