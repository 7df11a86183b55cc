/*
 * Pins the exact draw sequences of SLRandom32 and SLRandom and the RandomConfig lookups beneath
 * them. The table is picked to suit each check: the identity table reveals which position was
 * read, a constant table fixes the entry so arithmetic can be worked by hand, and the authored
 * table makes positions and values both matter. Generators carry state, so tests that compare
 * sequences build separate ones from the same seed.
 */
using SL;
using static Qor.Game.Tests.WorldGen.WorldGenFixtures;

namespace Qor.Game.Tests.WorldGen;

public class SeededRandomTests
{
    /// <summary>The table positions a generator reads, seen through the identity table.</summary>
    private static int[] Positions(SLRandom32 random, int count) =>
        [.. Enumerable.Range(0, count).Select(_ => (int)(random.Next() & 0xFF))];

    /// <summary>
    /// Seed 86756733 has the bytes 5, 43, 205, 125 from the top down, read in that order by the
    /// first four draws. Each later round moves the first and third counters down and the second
    /// and fourth up, wrapping modulo 256: 4, 44, 204, 126.
    /// </summary>
    [Theory]
    [InlineData(86756733, new[] { 5, 43, 205, 125, 4, 44, 204, 126 })]
    [InlineData(0, new[] { 0, 0, 0, 0, 255, 1, 255, 1, 254, 2 })]
    [InlineData(-1, new[] { 255, 255, 255, 255, 254, 0, 254, 0 })]
    public void Random32WalksFourCountersFromTheSeedBytes(int seed, int[] expected)
    {
        Assert.Equal(expected, Positions(new SLRandom32(seed, IdentityTable()), expected.Length));
    }

    /// <summary>
    /// The four counters take turns, so 0, 3, 1 and 2002 prior draws start the look-ahead on lanes
    /// 0, 3, 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(86756733, 0)]
    [InlineData(-1, 3)]
    [InlineData(0x7F00FF01, 1)]
    [InlineData(12345, 2002)]
    public void Random32ReadsAheadAndSkipsExactlyAsDrawing(int seed, int drawnFirst)
    {
        // The authored table, so positions and values both count; the counters wrap many times over 3000 draws.
        var drawn = new SLRandom32(seed, AuthoredTable);
        var ahead = new SLRandom32(seed, AuthoredTable);
        for (int i = 0; i < drawnFirst; i++)
        {
            drawn.Next();
            ahead.Next();
        }
        var expected = Enumerable.Range(0, 3000).Select(_ => drawn.Value).ToArray();
        // Offset 0 is the next draw. Looking ahead must not advance the generator, since the runs
        // and the skip below start from the same point.
        Assert.Equal(expected, Enumerable.Range(0, 3000).Select(ahead.ValueAhead));

        // In runs from every lane, as the mesh's jitter reads them, and the same values once more.
        foreach (var (from, length) in new[] { (0, 3000), (1, 5), (2, 2), (3, 1), (7, 0), (1001, 1999) })
        {
            var run = new float[length];
            ahead.ValuesAhead(from, run);
            Assert.Equal(expected[from..(from + length)], run);
        }

        ahead.Skip(1234);
        var stepped = new SLRandom32(seed, AuthoredTable);
        for (int i = 0; i < drawnFirst + 1234; i++) stepped.Next();
        Assert.Equal(stepped.DrawCount, ahead.DrawCount);
        Assert.Equal(Enumerable.Range(0, 40).Select(_ => stepped.Next()), Enumerable.Range(0, 40).Select(_ => ahead.Next()));
    }

    /// <summary>
    /// Entry 0xAB draws 0xABABABAB, which is why Positions can recover an entry by masking the low
    /// byte. From entry 128 up the shifted seed is negative, so its top byte must be taken without
    /// sign.
    /// </summary>
    [Fact]
    public void Random32DrawIsTheEntryRepeatedInAllFourBytes()
    {
        var table = IdentityTable();
        for (int entry = 0; entry < 256; entry++)
        {
            // Seed whose top byte is the entry: the first draw reads position paramD.
            var random = new SLRandom32(entry << 24, table);
            Assert.Equal((uint)entry * 0x01010101u, random.Next());
        }
    }

    /// <summary>
    /// Entry 255 gives exactly 1, so the integer upper bounds are inclusive: Next(10) and Range(0,
    /// 10) can both return 10.
    /// </summary>
    [Theory]
    [InlineData(255, 1f, 10, 10, 1f)]
    [InlineData(0, 0f, 0, 0, -1f)]
    public void Random32EndsOfTheRangeAreExact(int entry, float value, int next10, int range10, float axis)
    {
        var table = ConstantTable(entry);
        Assert.Equal(value, new SLRandom32(7, table).Value);
        Assert.Equal(next10, new SLRandom32(7, table).Next(10));
        Assert.Equal(range10, new SLRandom32(7, table).Range(0, 10));
        Assert.Equal(axis, new SLRandom32(7, table).Axis);
        Assert.Equal(value * 4f - 2f, new SLRandom32(7, table).Range(-2f, 2f));
    }

    [Fact]
    public void Random32MakesOneDrawPerOperation()
    {
        var random = new SLRandom32(12345, AuthoredTable);
        _ = random.Value;
        _ = random.Next(7);
        _ = random.Range(1, 5);
        _ = random.Range(1f, 5f);
        Assert.Equal(4, random.DrawCount);
        // Axis costs two draws, the others one each. Changing any of these costs would shift every
        // later draw from the same seed.
        _ = random.Axis;
        Assert.Equal(6, random.DrawCount);
    }

    [Fact]
    public void Random32SequenceDependsOnlyOnTheSeed()
    {
        var a = new SLRandom32(86756733, AuthoredTable);
        var other = new SLRandom32(42, AuthoredTable);
        var b = new SLRandom32(86756733, AuthoredTable);
        var first = new List<uint>();
        var second = new List<uint>();
        for (int i = 0; i < 1000; i++)
        {
            // Interleaving a third generator at a different pace would expose counters shared
            // between instances.
            first.Add(a.Next());
            other.Next();
            other.Next();
            second.Add(b.Next());
        }
        Assert.Equal(first, second);
    }

    /// <summary>
    /// The tick wraps from 255 to 0, and after the second read it already points at entry 1.
    /// </summary>
    [Fact]
    public void RandomStartingAt255ReadsEntry255ThenEntry0()
    {
        var random = new SLRandom(255, IdentityTable());
        Assert.Equal(255, random.Next());
        Assert.Equal(0, random.Next());
        Assert.Equal(1, random.Tick);
    }

    /// <summary>
    /// Entry 51 is 51 / 255 = 0.2, so Next(10) gives 2 and Range(10, 30) gives 10 + 0.2 * 20 = 14.
    /// </summary>
    [Theory]
    [InlineData(255, 10, 30, 1f)]
    [InlineData(0, 0, 10, 0f)]
    [InlineData(51, 2, 14, 0.2f)]
    public void RandomArithmeticFollowsTheEntry(int entry, int next10, int range10To30, float value)
    {
        var table = ConstantTable(entry);
        Assert.Equal(next10, new SLRandom(0, table).Next(10));
        Assert.Equal(range10To30, new SLRandom(0, table).Range(10, 30));
        Assert.Equal(value, new SLRandom(0, table).Value);
        Assert.Equal(2f * value + 2f, new SLRandom(0, table).Range(2f, 4f));
        Assert.Equal(value + value - 1f, new SLRandom(0, table).Axis);
    }

    [Fact]
    public void AuthoredTableIsAPermutationOf0To255()
    {
        Assert.Equal(256, AuthoredTable.ValuesCount);
        // Comparing the sorted values catches duplicates and gaps alike.
        Assert.Equal(Enumerable.Range(0, 256), AuthoredTable.Values.Order());
    }

    [Fact]
    public void GenerateShufflesIntoAPermutation()
    {
        var config = new RandomConfig { ValuesCount = 64 };
        config.Generate();
        Assert.Equal(Enumerable.Range(0, 64), config.Values.Order());
    }

    /// <summary>
    /// 259 % 256 is 3, but the C# remainder keeps the sign, so -1 stays -1 and the array access
    /// throws.
    /// </summary>
    [Fact]
    public void GetTakesTheRemainderOfTheTick()
    {
        var config = IdentityTable();
        Assert.Equal(3, config.Get(259));
        Assert.Throws<IndexOutOfRangeException>(() => config.Get(-1));
    }
}
