/*
 * Tests how `IslandThumbnailService` turns a series of size and seed choices into finished
 * pictures. `Choose` is called on the main thread, the debounce runs on the host's virtual clock,
 * the painter runs on a worker, and `Ready` hands the result over while the harness steps the
 * engine. Most tests supply a painter that records its calls or blocks on an event, so that timing
 * is under their control. The last two use the real world generator with the authored data. Lists
 * that a worker writes to are guarded by a lock.
 */
using Qor.Engine.Hosting;
using Qor.Engine.Logging;
using Qor.Test;
using SL;
using static Qor.Game.Tests.WorldGen.WorldGenFixtures;

namespace Qor.Game.Tests.Sandbox;

/// <summary>The thumbnail service on the engine's virtual clock, with painters the tests hold back and release.</summary>
public sealed class IslandThumbnailServiceTests
{
    /// <summary>
    /// Serves both as the limit for blocked painters and, at one millisecond per pass, as 20,000
    /// passes of stepping, so a broken hand-over fails instead of hanging.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>An engine on the test's own thread, and what the service under test has handed over.</summary>
    private sealed class Harness : IDisposable
    {
        // Painting runs on worker threads: every pass leaves them a millisecond of real time.
        private readonly TestHost host = new() { RealMillisecondsPerPass = 1 };

        public readonly List<IslandThumbnail> Shown = [];

        public IslandThumbnailService Service(IslandThumbnailService.Painter painter)
        {
            // The debounce is fixed here because the tests' virtual pauses are chosen around it:
            // 0.1 seconds is too short to start a picture and 0.5 seconds is ample.
            var service = new IslandThumbnailService(painter, debounceMilliseconds: 150);
            service.Ready += Shown.Add;
            return service;
        }

        /// <summary>Steps the engine until the condition holds, for no less real time than <see cref="Patience"/> (a pass sleeps a millisecond).</summary>
        public void StepUntil(Func<bool> condition) => host.StepUntil(condition, maxPasses: (int)Patience.TotalMilliseconds);

        public void Pass(double seconds) => host.Advance(seconds);

        public void Dispose() => host.Dispose();
    }

    /// <summary>A one-pixel picture, enough to tell the seeds apart by the call.</summary>
    private static IslandPreview Tiny(WGParams parameters) =>
        IslandPreviewPainter.Paint(new LandCellType[1, 1, 1], parameters, Config());

    [Fact]
    public void QuickChangesAreDebouncedAndOnlyTheLastIsPainted()
    {
        using var harness = new Harness();
        var painted = new List<int>();
        using var service = harness.Service((parameters, _) =>
        {
            lock (painted) painted.Add(parameters.RandomValue);
            return Tiny(parameters);
        });

        service.Choose(0, 1);
        // Each pause is shorter than the 150 ms debounce, and each new choice restarts it. After
        // 0.3 seconds in total nothing has been painted.
        harness.Pass(0.1);
        service.Choose(0, 2);
        harness.Pass(0.1);
        service.Choose(1, 3);
        harness.Pass(0.1);
        lock (painted) Assert.Empty(painted);

        harness.StepUntil(() => harness.Shown.Count > 0);
        // The extra half second gives a wrongly queued second picture time to appear before the
        // counts are checked.
        harness.Pass(0.5);
        lock (painted) Assert.Equal([3], painted);
        var only = Assert.Single(harness.Shown);
        Assert.Equal((1, 3), (only.SizeIndex, only.Seed));
        Assert.Same(only, service.Current);

        // Choosing what is already shown paints nothing again.
        service.Choose(1, 3);
        harness.Pass(0.5);
        lock (painted) Assert.Single(painted);
    }

    [Fact]
    public void ANewChoiceCancelsThePictureInTheMakingAndWaitsForItInsteadOfStackingUp()
    {
        using var harness = new Harness();
        using var release = new ManualResetEventSlim();
        using var firstStarted = new ManualResetEventSlim();
        CancellationToken firstToken = default;
        int running = 0, mostAtOnce = 0;
        var painted = new List<int>();
        using var service = harness.Service((parameters, cancel) =>
        {
            // Counts painters inside the callback at the same moment; the highest count must stay
            // at 1 for the service to be waiting rather than stacking up.
            int now = Interlocked.Increment(ref running);
            lock (painted)
            {
                painted.Add(parameters.RandomValue);
                mostAtOnce = Math.Max(mostAtOnce, now);
            }
            if (parameters.RandomValue == 1)
            {
                firstToken = cancel;
                firstStarted.Set();
                // A stage that cannot stop part-way: it ignores the cancellation until released.
                release.Wait(Patience);
            }
            Interlocked.Decrement(ref running);
            return Tiny(parameters);
        });

        service.Choose(0, 1);
        // The first painter must already be running, otherwise the next choice would merely
        // replace it during the debounce.
        harness.StepUntil(() => firstStarted.IsSet);
        service.Choose(0, 2);
        Assert.True(firstToken.IsCancellationRequested);
        service.Choose(0, 3);
        service.Choose(0, 4);
        // A full second is far beyond the debounce, so only the unfinished first painter can be
        // holding the later choice back.
        harness.Pass(1.0);
        Assert.True(service.Busy);
        lock (painted) Assert.Equal([1], painted);

        release.Set();
        harness.StepUntil(() => harness.Shown.Count > 0);
        harness.Pass(0.5);
        // Seeds 2 and 3 were overtaken while waiting, so they are never painted. Seed 1 was
        // painted to its end but cancelled, so it is not shown.
        lock (painted) Assert.Equal([1, 4], painted);
        Assert.Equal(1, mostAtOnce);
        Assert.Equal(4, Assert.Single(harness.Shown).Seed);
        Assert.False(service.Busy);
    }

    [Fact]
    public void AFailedPictureIsLoggedInOneLineAndTheNextChoiceStillWorks()
    {
        using var harness = new Harness();
        var errors = new List<string>();
        void Watch(LogLevel level, string message)
        {
            if (level == LogLevel.Error) lock (errors) errors.Add(message);
        }
        // `Log.Written` is a static event, so the handler is removed in the finally block;
        // otherwise it would go on collecting errors from later tests.
        Log.Written += Watch;
        try
        {
            using var service = harness.Service((parameters, _) =>
                parameters.RandomValue == 13 ? throw new InvalidOperationException("unlucky seed") : Tiny(parameters));

            service.Choose(0, 13);
            // The painter fails on a worker, so the test waits for the log line, and takes the
            // lock since the handler may run on another thread.
            harness.StepUntil(() => { lock (errors) return errors.Count > 0; });
            Assert.Empty(harness.Shown);
            lock (errors) Assert.Contains("size 0, seed 13", errors[0]);

            service.Choose(0, 14);
            harness.StepUntil(() => harness.Shown.Count > 0);
            Assert.Equal(14, harness.Shown[0].Seed);
        }
        finally
        {
            Log.Written -= Watch;
        }
    }

    [Fact]
    public void NothingIsHandedOverAfterDisposal()
    {
        using var harness = new Harness();
        using var release = new ManualResetEventSlim();
        // Not a using declaration, because the disposal in the middle of the work is what is being
        // tested.
        var service = harness.Service((parameters, _) =>
        {
            release.Wait(Patience);
            return Tiny(parameters);
        });
        service.Choose(0, 1);
        harness.StepUntil(() => service.Busy);
        service.Dispose();
        release.Set();
        // Disposal does not wait for the painter. Once released it finishes, and the service must
        // then stop being busy without raising `Ready`.
        harness.StepUntil(() => !service.Busy);
        harness.Pass(0.2);
        Assert.Empty(harness.Shown);
        Assert.Throws<ObjectDisposedException>(() => service.Choose(0, 2));
    }

    [Fact]
    public void TheChoiceIsMadeOnTheMainThreadOnly()
    {
        using var harness = new Harness();
        using var service = harness.Service((parameters, _) => Tiny(parameters));
        Exception? failure = null;
        // The exception is recorded inside the thread, since an unhandled one there would end the
        // test process. `Join` makes sure `failure` is set before it is read.
        var worker = new Thread(() => failure = Record.Exception(() => service.Choose(0, 1)));
        worker.Start();
        worker.Join();
        Assert.Contains("main thread", Assert.IsType<InvalidOperationException>(failure).Message);
        Assert.False(service.Busy);
    }

    [Fact]
    public void TheShippedWorldsThumbnailIsThePreviewOfItsLand()
    {
        using var harness = new Harness();
        using var service = IslandThumbnailService.ForWorld(AuthoredConfig, AuthoredTable);
        service.Ready += harness.Shown.Add;

        service.Choose(0, 86756733);
        harness.StepUntil(() => harness.Shown.Count > 0);

        var parameters = WorldSizes.Params(0, 86756733);
        // Generates the same land directly and compares pixel hashes, so any difference in
        // parameters, config or random table between the service and the preview shows up.
        var expected = IslandPreviewPainter.Paint(WorldGenerator.GenerateLand(parameters, AuthoredConfig, AuthoredTable), parameters, AuthoredConfig);
        Assert.Equal(expected.PixelHash(), harness.Shown[0].Preview.PixelHash());
    }

    [Theory]
    [InlineData(2, 1, 200)]
    [InlineData(3, 2, 200)]
    [InlineData(4, 4, 200)]
    public void TheLargestIslandsGetACoarserThumbnail(int size, int columnsPerPixel, int side)
    {
        using var harness = new Harness();
        using var service = IslandThumbnailService.ForWorld(AuthoredConfig, AuthoredTable);
        service.Ready += harness.Shown.Add;

        service.Choose(size, 0);
        harness.StepUntil(() => harness.Shown.Count > 0);

        var preview = harness.Shown[0].Preview;
        // The worlds are 200, 400 and 800 cells across; dividing by 1, 2 and 4 columns per pixel
        // gives a side of 200 each time.
        Assert.Equal((columnsPerPixel, side, side), (preview.ColumnsPerPixel, preview.Width, preview.Height));
    }
}
