/*
 * Runs the generator's rock and hill passes, then repeats them with a plain sequential reference
 * on a second copy of the same dome. Both sides start from the same seed. StampRocks and GrowHills
 * change the grid they are given and advance the shared random stream, so their calls must keep
 * the order and arguments of the generator's calls.
 */
using SL;
using static Qor.Game.Tests.WorldGen.WorldGenFixtures;

namespace Qor.Game.Tests.WorldGen;

/// <summary>
/// Rocks and hills are laid by ranges of land slabs side by side; the land must be exactly what stamping
/// each rock's grid and growing each hill in the drawn order gives.
/// </summary>
public class ParallelShapingTests
{
    [Theory]
    [InlineData(140, 86756733)]
    [InlineData(97, -5)]
    public void RocksAndHillsMatchLayingThemOneByOneInDrawnOrder(int size, int seed)
    {
        var parameters = new WGParams { WorldSize = size, WorldHeight = 120, RandomValue = seed };
        var generator = GeneratorOver(Base(size), parameters);
        // Big leaning rocks hang over every edge of a world this size.
        generator.AddRocksV2(50, 108, 60);
        generator.AddRocksV2(20, 60, 100);
        generator.AddRocksV2(10, 36, 100);
        generator.AddHills(20, 20, 100, false);
        generator.AddHills(5, 3, 100, false);
        generator.AddHills(5, 3, 100, true);

        var expected = Base(size);
        var random = new SLRandom32(seed, AuthoredTable);
        StampRocks(expected, random, size, 50, 108, 60);
        StampRocks(expected, random, size, 20, 60, 100);
        StampRocks(expected, random, size, 10, 36, 100);
        GrowHills(expected, random, size, 20, 20, 100, false);
        GrowHills(expected, random, size, 5, 3, 100, false);
        GrowHills(expected, random, size, 5, 3, 100, true);

        // Equal land alone could hide an extra draw at the end, which would shift whatever draws
        // next.
        Assert.Equal(random.DrawCount, generator.Random.DrawCount);
        Assert.True(expected.Cells().SequenceEqual(generator.land.Cells()), "the land differs from laying rocks and hills one by one");
    }

    private static LandCellType[,,] Base(int size) =>
        new LandCellType[size, size, 120].Add(WorldGenerator.CreateHillV2(size, size, 40, 0, 0, CurveTypes.Sqrt), 0, 0, 0);

    private static void StampRocks(LandCellType[,,] land, SLRandom32 random, int size, int rockSize, int rockHeight, int percentage)
    {
        // The divisions run left to right in whole numbers: at size 140, 60 * 19600 / 50 / 50 =
        // 470, so four rocks.
        int n = percentage * size * size / rockSize / rockSize;
        if (n < 100) return;
        int a = -rockSize / 2, span = rockSize / 2 - a, low = (int)(rockHeight * 0.7f);
        for (int r = 0; r < n / 100; r++)
        {
            // The five draws must stay in this order, x, z, both leans, then height, or every
            // later rock changes.
            int x = random.Next(size - rockSize), z = random.Next(size - rockSize);
            int xo = a + random.Next(span), zo = a + random.Next(span), rh = low + random.Next(rockHeight - low);
            land.Add(WorldGenerator.CreateHillV2(rockSize, rockSize, rh, xo, zo, CurveTypes.Sqrt), x, z, 0);
        }
    }

    private static void GrowHills(LandCellType[,,] land, SLRandom32 random, int size, int hillSize, int hillHeight, int percentage, bool inverse)
    {
        int n = percentage * size * size / hillSize / hillSize;
        if (n < 100) return;
        // Hills draw only a position, so one grid serves the whole pass.
        var hill = WorldGenerator.CreateHillV2(hillSize, hillSize, hillHeight, 0, 0, CurveTypes.Sin);
        for (int h = 0; h < n / 100; h++)
        {
            int x = random.Next(size - hillSize), z = random.Next(size - hillSize);
            land.Grow(hill, x, z, inverse);
        }
    }
}
