using Qor.Engine.Hosting;
using Qor.Test;
using SL;

namespace Qor.Game.Tests.Sandbox;

/// <summary>The world creator's size table, seed truncation and placement range.</summary>
public sealed class CreatorRulesTests
{
    [Theory]
    [InlineData(0, 50, 100)]
    [InlineData(1, 100, 100)]
    [InlineData(2, 200, 200)]
    [InlineData(3, 400, 200)]
    [InlineData(4, 800, 200)]
    [InlineData(5, 100, 100)]
    [InlineData(-1, 100, 100)]
    public void TheSizeChoiceGivesTheWorldsCellsAcrossAndHigh(int index, int size, int height)
    {
        var parameters = SinglePlayerWorldCreator.Params(index, 7);
        Assert.Equal((size, height, 7), (parameters.WorldSize, parameters.WorldHeight, parameters.RandomValue));
        Assert.Equal(new WGParams().SeeLevel, parameters.SeeLevel);
    }

    [Theory]
    [InlineData(12.9f, 12)]
    [InlineData(-3.7f, -3)]
    [InlineData(0.99f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(1e12f, 2147483520)]
    public void TheSeedIsTheSliderValueTruncatedTowardsZero(float value, int seed)
    {
        Assert.Equal(seed, SinglePlayerWorldCreator.Seed(value));
    }

    [Fact]
    public void TheSmallestIslandPlacesTheCharacterAtItsHeightBetweenTheCornerAndTheCentre()
    {
        // The draws read the authored random table, which belongs to an engine.
        using var host = new TestHost();
        var seen = new HashSet<int>();
        // The two draws read the seed's two high bytes first, so the seeds step through those.
        for (long k = -400; k <= 400; k++)
        {
            int seed = unchecked((int)(k * 5_368_709));
            var point = SinglePlayerWorldCreator.PlacementPoint(SinglePlayerWorldCreator.Params(0, seed), 5);
            Assert.Equal(100f, point.Y);
            Assert.InRange(point.X, 0f, 125f);
            Assert.InRange(point.Z, 0f, 125f);
            Assert.Equal(MathF.Floor(point.X), point.X);
            seen.Add((int)point.X);
        }
        // The draws spread over the range rather than sticking to one spot.
        Assert.True(seen.Count > 50, $"only {seen.Count} distinct x positions");
    }
}
