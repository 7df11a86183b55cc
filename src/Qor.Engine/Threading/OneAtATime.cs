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
        var claims = new Claims(count, body);
        Parallel.For(0, Math.Min(count, Environment.ProcessorCount), _ => claims.RunLeft());
    }

    /// <summary>
    /// Starts the loop of <see cref="For"/> on the pool's threads and returns at once: the calling thread
    /// does other work meanwhile and then joins the loop (<see cref="Loop.Join"/>), instead of waiting idle
    /// while the pool's threads do all of it.
    /// </summary>
    public static Loop Start(int count, Action<int> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new Loop(new Claims(Math.Max(0, count), body));
    }

    /// <summary>A loop begun by <see cref="Start"/>.</summary>
    public sealed class Loop
    {
        private readonly Claims claims;
        private readonly Task workers;

        internal Loop(Claims claims)
        {
            this.claims = claims;
            workers = claims.Count == 0
                ? Task.CompletedTask
                : Task.Run(() => Parallel.For(0, Math.Min(claims.Count, Environment.ProcessorCount), _ => claims.RunLeft()));
        }

        /// <summary>
        /// Runs the indices no worker has taken yet on this thread, then waits until those being worked on
        /// have ended. Failed iterations (on any thread) reach the caller together as an
        /// <see cref="AggregateException"/>, once every iteration begun has ended.
        /// </summary>
        public void Join()
        {
            var faults = new List<Exception>();
            try
            {
                claims.RunLeft();
            }
            catch (Exception error)
            {
                faults.Add(error);
            }
            try
            {
                workers.Wait();
            }
            catch (AggregateException error)
            {
                faults.AddRange(error.Flatten().InnerExceptions);
            }
            if (faults.Count > 0) throw new AggregateException(faults);
        }
    }

    /// <summary>The indices of one loop, handed out one at a time in increasing order to whichever thread asks.</summary>
    internal sealed class Claims(int count, Action<int> body)
    {
        private int next = -1;

        public int Count => count;

        /// <summary>Runs indices until none are left; after a failed iteration no thread takes up another.</summary>
        public void RunLeft()
        {
            int index;
            while ((index = Interlocked.Increment(ref next)) < count)
            {
                try
                {
                    body(index);
                }
                catch
                {
                    Volatile.Write(ref next, count);
                    throw;
                }
            }
        }
    }
}
