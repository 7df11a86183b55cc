/*
 * Tests a parallel walk over a grid of layers, columns and rows, in which a tile may start once
 * its left, lower and underlying neighbours have ended. The order test stamps each tile's start
 * and end from one shared counter and compares neighbours after the walk. The others cover grids
 * with no tiles and a tile that throws.
 */
using Qor.Engine.Threading;

namespace Qor.Engine.Tests.Threading;

public sealed class TileWavefrontTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(1, 9, 1)]
    [InlineData(2, 1, 13)]
    [InlineData(2, 7, 5)]
    [InlineData(3, 12, 17)]
    public void EveryTileRunsOnceAndOnlyAfterTheTilesBeforeIt(int layers, int columns, int rows)
    {
        // Each tile notes when it started and ended (in one shared count); a tile that started before one it
        // depends on had ended would show a start below that tile's end.
        long clock = 0;
        var started = new long[layers, columns, rows];
        var ended = new long[layers, columns, rows];
        var runs = new int[layers, columns, rows];
        TileWavefront.For(layers, columns, rows, (layer, i, j) =>
        {
            started[layer, i, j] = Interlocked.Increment(ref clock);
            Interlocked.Increment(ref runs[layer, i, j]);
            // Uneven work shakes up the timing: tile (0, 1, 0) spins 200 * 2 = 400 times, tile (0,
            // 1, 1) not at all.
            Thread.SpinWait(200 * ((i * 7 + j * 3 + layer) % 5));
            ended[layer, i, j] = Interlocked.Increment(ref clock);
        });
        for (int layer = 0; layer < layers; layer++)
            for (int i = 0; i < columns; i++)
                for (int j = 0; j < rows; j++)
                {
                    Assert.Equal(1, runs[layer, i, j]);
                    // Stamps are never equal, because each comes from its own increment, so a
                    // plain greater-than decides the order.
                    if (i > 0) Assert.True(started[layer, i, j] > ended[layer, i - 1, j], $"({layer}, {i}, {j}) before its left");
                    if (j > 0) Assert.True(started[layer, i, j] > ended[layer, i, j - 1], $"({layer}, {i}, {j}) before its lower");
                    if (layer > 0) Assert.True(started[layer, i, j] > ended[layer - 1, i, j], $"({layer}, {i}, {j}) before the layer under it");
                }
    }

    [Fact]
    public void AnEmptyGridRunsNothing()
    {
        int runs = 0;
        // One zero dimension is enough to leave no tiles, whatever the others are.
        TileWavefront.For(2, 0, 5, (_, _, _) => Interlocked.Increment(ref runs));
        TileWavefront.For(0, 3, 5, (_, _, _) => Interlocked.Increment(ref runs));
        Assert.Equal(0, runs);
    }

    [Fact]
    public void AFailingTileReachesTheCallerAndTheTilesAfterItNeverRun()
    {
        int after = 0;
        var error = Assert.Throws<AggregateException>(() => TileWavefront.For(2, 6, 6, (layer, i, j) =>
        {
            if (layer == 0 && i == 2 && j == 3) throw new InvalidOperationException("tile 2, 3");
            // These tiles of layer 1 all wait, directly or through neighbours, for tile (1, 2, 3),
            // which lies on the failing one. Tiles elsewhere may run or not, so they are left
            // uncounted.
            if (layer == 1 && i >= 2 && j >= 3) Interlocked.Increment(ref after);
        }));
        Assert.Contains(error.InnerExceptions, e => e.Message == "tile 2, 3");
        Assert.Equal(0, after);
    }
}
