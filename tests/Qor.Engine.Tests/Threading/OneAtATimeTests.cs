/*
 * Tests parallel loops that hand out indices one by one: For and ForBiggestFirst, which return
 * when the work is done, and Start, which returns a loop that must be joined. Bodies write to a
 * slot per index, and the tests read those slots after the call or the join. Together they check
 * that indices run exactly once, that failures reach the waiting thread and that a crowded thread
 * pool cannot stall a loop.
 */
using Qor.Engine.Threading;

namespace Qor.Engine.Tests.Threading;

public sealed class OneAtATimeTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(1000)]
    public void EveryIndexRunsExactlyOnce(int count)
    {
        // The array has at least one slot, so the check below slices it to count; for 0 that
        // leaves nothing to check.
        var runs = new int[Math.Max(1, count)];
        OneAtATime.For(count, i => Interlocked.Increment(ref runs[i]));
        Assert.All(runs.AsSpan(0, count).ToArray(), n => Assert.Equal(1, n));
    }

    /// <summary>Biggest first, every index of the sizes still runs exactly once, and the body is given the index, not the place in the order.</summary>
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 5 })]
    [InlineData(new[] { 3, 9, 1, 9, 0, -2, 7 })]
    public void BiggestFirstRunsEveryIndexOnce(int[] sizes)
    {
        var seen = new int[sizes.Length];
        var sizeSeen = new int[sizes.Length];
        OneAtATime.ForBiggestFirst(sizes, i =>
        {
            Interlocked.Increment(ref seen[i]);
            // Had the body been given a place in the sorted order, the sizes would not land back
            // at their own indices.
            sizeSeen[i] = sizes[i];
        });
        Assert.All(seen, n => Assert.Equal(1, n));
        Assert.Equal(sizes, sizeSeen);
    }

    [Fact]
    public void AFailingIterationReachesTheCaller()
    {
        var error = Assert.Throws<AggregateException>(() => OneAtATime.For(50, i =>
        {
            if (i == 17) throw new InvalidOperationException("iteration 17");
        }));
        Assert.Contains(error.InnerExceptions, e => e.Message == "iteration 17");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(1000, 0)]
    [InlineData(1000, 20)]
    public void AStartedLoopRunsEveryIndexOnceWhenJoinedEarlyOrLate(int count, int joinAfterMs)
    {
        var runs = new int[Math.Max(1, count)];
        var loop = OneAtATime.Start(count, i =>
        {
            Thread.SpinWait(1000);
            Interlocked.Increment(ref runs[i]);
        });
        // Waiting 20 ms gives the workers a head start; with 0 the join comes while most indices
        // are likely still open.
        if (joinAfterMs > 0) Thread.Sleep(joinAfterMs);
        loop.Join();
        Assert.All(runs.AsSpan(0, count).ToArray(), n => Assert.Equal(1, n));
    }

    [Fact]
    public void TheJoiningThreadTakesUpIndicesTheWorkersHaveNotReached()
    {
        // Far more work than the workers can have finished when Join is called at once.
        var ranOn = new int[200];
        var loop = OneAtATime.Start(ranOn.Length, i =>
        {
            Thread.Sleep(5);
            ranOn[i] = Environment.CurrentManagedThreadId;
        });
        loop.Join();
        Assert.Contains(Environment.CurrentManagedThreadId, ranOn);
        // A managed thread id is never 0, so a 0 left here would be an index that did not run.
        Assert.DoesNotContain(0, ranOn);
    }

    [Fact]
    public void AStartedLoopsFailingIterationReachesTheJoiner()
    {
        var loop = OneAtATime.Start(50, i =>
        {
            if (i == 17) throw new InvalidOperationException("iteration 17");
        });
        var error = Assert.Throws<AggregateException>(loop.Join);
        // Flatten looks through nested aggregates, so the test does not depend on how deeply the
        // error is wrapped.
        Assert.Contains(error.Flatten().InnerExceptions, e => e.Message == "iteration 17");
    }

    [Fact]
    public async Task LoopsRunFromEveryPoolThreadAtOnceStillEnd()
    {
        // Each loop's caller may have to run all of it alone: no pool thread is free to start its workers.
        var sums = new long[4 * Environment.ProcessorCount];
        var all = Task.Run(() => Parallel.For(0, sums.Length, new ParallelOptions { MaxDegreeOfParallelism = sums.Length }, n =>
            OneAtATime.For(16, i =>
            {
                Thread.SpinWait(200);
                Interlocked.Add(ref sums[n], i);
            })));
        // The time limit turns a deadlock into a failed test instead of a run that hangs.
        await all.WaitAsync(TimeSpan.FromSeconds(60));
        // Indices 0 to 15 add up to 120, so a lost or repeated index above 0 would change the sum.
        Assert.All(sums, sum => Assert.Equal(16 * 15 / 2, sum));
    }
}
