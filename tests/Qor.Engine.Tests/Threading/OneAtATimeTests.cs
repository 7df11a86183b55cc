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
        var runs = new int[Math.Max(1, count)];
        OneAtATime.For(count, i => Interlocked.Increment(ref runs[i]));
        Assert.All(runs.AsSpan(0, count).ToArray(), n => Assert.Equal(1, n));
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
}
