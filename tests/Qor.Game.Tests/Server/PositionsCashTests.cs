/*
 * Files points in a sector cache and checks which list each lands in, in what order, and what the
 * range queries return. The cache does not watch its points: the helpers set a position and then
 * report it through OnPositionUpdated. Expected lists are compared in order, so the sequence of
 * Filed and Move calls in a test is part of what it checks.
 */
using System.Numerics;
using Qor.Engine.Hosting;
using Qor.Game.Tests.Boot;
using Qor.Server;
using Qor.SL;

namespace Qor.Game.Tests.Server;

/// <summary>The sector cache with the default world box (2000 × 100 × 2000 around the origin) and sectors of 10.</summary>
public sealed class PositionsCashTests : IDisposable
{
    private readonly TestHost host = new();

    /// <summary>
    /// A class without its own equality, so assertions compare instances and two points at one
    /// place stay distinct.
    /// </summary>
    private sealed class Point(Vector3 position) : IPositionGetter
    {
        public Vector3 Position { get; set; } = position;

        public override string ToString() => Position.ToString();
    }

    private readonly PositionsCash<Point> cash;

    public PositionsCashTests()
    {
        // Has to precede the next line: the cache is given just a sector size, so its world box
        // must come from the published settings.
        BootCollection.PublishSettings();
        cash = new PositionsCash<Point>(10f);
    }

    public void Dispose() => host.Dispose();

    private Point Filed(float x, float y, float z)
    {
        var point = new Point(new Vector3(x, y, z));
        cash.OnPositionUpdated(point);
        return point;
    }

    private void Move(Point point, float x, float y, float z)
    {
        point.Position = new Vector3(x, y, z);
        cash.OnPositionUpdated(point);
    }

    /// <summary>
    /// GetSector can give null, so pass positions inside the box.
    /// </summary>
    private List<Point> Sector(float x, float y, float z) => cash.GetSector(new Vector3(x, y, z))!;

    /// <summary>
    /// The index is the distance from the low corner divided by 10, rounded down: x = -0.001 gives
    /// 999.999 / 10, column 99, and x = 995 gives column 199. At x = 1000 the quotient is 200, one
    /// past the end, hence the clamp to 199. Height picks no sector, as the lookup below uses y = 0
    /// throughout.
    /// </summary>
    [Theory]
    [InlineData(-1000f, 0f, -1000f, 0, 0)]
    [InlineData(995f, 20f, -995f, 199, 0)]
    [InlineData(-995f, -50f, 995f, 0, 199)]
    [InlineData(1000f, 0f, 1000f, 199, 199)] // the maximum faces go to the last sector
    [InlineData(0f, 0f, 0f, 100, 100)]
    [InlineData(-0.001f, 0f, 9.999f, 99, 100)]
    public void APositionIsFiledInTheSectorOfItsDistanceFromTheBoxCorner(float x, float y, float z, int column, int row)
    {
        Assert.Equal((200, 200), (cash.SizeX, cash.SizeZ));
        var point = Filed(x, y, z);
        // Turns the indices back into the sector's centre: column 199 gives 995, column 100 gives
        // 5.
        var expected = Sector(column * 10f - 995f, 0f, row * 10f - 995f);
        Assert.Contains(point, expected);
    }

    [Theory]
    [InlineData(0f, 60f, 0f)]
    [InlineData(1000.5f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(0f, float.PositiveInfinity, 0f)]
    public void APositionOutsideTheBoxIsInNoSectorAndComesBackWhenTheModelDoes(float x, float y, float z)
    {
        var point = Filed(5f, 0f, 5f);
        Move(point, x, y, z);
        Assert.Empty(cash.GetClosest(Vector3.Zero, 2000f));
        // Leaving the box empties the sector lists of the point but does not forget it, unlike
        // OnDispose.
        Assert.Equal(1, cash.KnownCount);

        // A second report from outside covers the move from no sector to no sector before the
        // return.
        Move(point, x, y, z);
        Move(point, 25f, 0f, 25f);
        Assert.Equal([point], cash.GetClosest(Vector3.Zero, 2000f));
        Assert.Equal([point], Sector(25f, 0f, 25f));
    }

    [Fact]
    public void SmallMovesKeepTheListsAndASectorLineMovesTheModelToTheEndOfTheNewList()
    {
        var a = Filed(1f, 0f, 1f);
        var b = Filed(12f, 0f, 1f);
        var c = Filed(2f, 0f, 2f);
        Move(a, 1.001f, 0f, 1f);
        Assert.Equal([a, c], Sector(5f, 0f, 5f));

        Move(a, 11f, 0f, 1f);
        Assert.Equal([c], Sector(5f, 0f, 5f));
        Assert.Equal([b, a], Sector(15f, 0f, 5f));
    }

    [Fact]
    public void DisposingForgetsTheModelAndIgnoresOneNeverFiled()
    {
        var a = Filed(1f, 0f, 1f);
        // Same coordinates as the filed point but another instance, so removal must go by identity
        // and leave the first in place.
        cash.OnDispose(new Point(new Vector3(1f, 0f, 1f)));
        Assert.Equal([a], Sector(1f, 0f, 1f));

        cash.OnDispose(a);
        Assert.Empty(Sector(1f, 0f, 1f));
        Assert.Equal(0, cash.KnownCount);
    }

    [Fact]
    public void GetClosestSamplesOnASectorStepFromTheLowCornerAndMissesTheFarEdgeStrip()
    {
        // This point is about 7.7 from the query centre, beyond the radius of 3, yet is returned:
        // GetClosest hands out whole sectors without a distance test. Sampling starts at 8 - 3 = 5
        // and the next step, 15, is past 8 + 3 = 11, so the sector from x = 10 is not visited.
        var inSampled = Filed(9.9f, 0f, 0.5f);
        var nearButMissed = Filed(10.5f, 0f, 8f);

        // One sample, at (5, 0, 5): only its sector.
        Assert.Equal([inSampled], cash.GetClosest(new Vector3(8f, 0f, 8f), 3f));
        Assert.True(Vector3.Distance(nearButMissed.Position, new Vector3(8f, 0f, 8f)) < 3f);
    }

    [Fact]
    public void GetClosestWalksXOuterAndZInnerAndSamplesOutsideTheBoxGiveNothing()
    {
        // Filed first but expected last, which shows that the order comes from the walk over
        // sectors and not from filing.
        var far = Filed(-985f, 0f, -995f);
        var corner = Filed(-995f, 0f, -995f);
        var up = Filed(-995f, 0f, -985f);

        // Samples at x −1005 (outside), −995, −985 and z likewise.
        Assert.Equal([corner, up, far], cash.GetClosest(new Vector3(-995f, 0f, -995f), 10f));
    }

    [Fact]
    public void GetInRadiusIsStrictlyInsideAndGetInBoundsIncludesTheFaces()
    {
        // Exactly 3 from the query centre, so the radius query leaves it out, while the next point
        // at 2.99 is in. The box below spans 1 to 9 in x and z and -1 to 1 in y, which puts the
        // third point on its corner.
        var atRadius = Filed(8f, 0f, 5f);
        var inside = Filed(5f, 0f, 7.99f);
        var onFace = Filed(9f, 1f, 9f);

        Assert.Equal([inside], cash.GetInRadius(new Vector3(5f, 0f, 5f), 3f));
        var box = new Qor.Engine.Geometry.Bounds(new Vector3(5f, 0f, 5f), new Vector3(8f, 2f, 8f));
        Assert.Equal([atRadius, inside, onFace], cash.GetInBounds(box));
    }

    [Fact]
    public void FilingAndAWalkedQueryAllocateNothingOnceTheSectorListsHaveGrown()
    {
        var points = Enumerable.Range(0, 100).Select(i => Filed(i, 0f, i)).ToArray();
        int found = 0;
        for (int round = 0; round < 4; round++)
        {
            // Rounds 0 and 1 grow the lists the points move through; from then on every list has room.
            if (round == 2) found = 0;
            // The counter belongs to the current thread, so tests running on other threads do not
            // disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Shifts of +13 and -13 cancel, so rounds 2 and 3 repeat the moves of rounds 0 and 1
            // through lists that have already grown.
            float shift = round % 2 == 0 ? 13f : -13f;
            foreach (var point in points) Move(point, point.Position.X + shift, 0f, point.Position.Z);
            foreach (var _ in cash.GetInRadius(new Vector3(50f, 0f, 50f), 30f)) found++;
            if (round >= 2) Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Guards against a query that allocates nothing because it finds nothing; the reset at
        // round 2 limits the count to the measured rounds.
        Assert.True(found > 0);
    }
}
