using System.Numerics;
using Qor.SL;

namespace Qor.Game.Tests.Movement;

/// <summary>The shared vector operations at their thresholds, where a strict or non-strict comparison decides.</summary>
public sealed class VectorOpsTests
{
    [Theory]
    [InlineData(3f, 0f, 4f, 0.6f, 0f, 0.8f)]
    [InlineData(1e-5f, 0f, 0f, 0f, 0f, 0f)]     // exactly the threshold: no direction
    [InlineData(1.1e-5f, 0f, 0f, 1f, 0f, 0f)]   // just above it
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void NormalizeGivesZeroAtOrBelowTheThresholdLength(float x, float y, float z, float ex, float ey, float ez)
    {
        Assert.Equal(new Vector3(ex, ey, ez), VectorOps.Normalize(new Vector3(x, y, z)));
    }

    [Fact]
    public void ProjectOnPlaneRemovesThePartAlongTheDirectionAndKeepsNForAZeroDirection()
    {
        Assert.Equal(new Vector3(1f, 0f, 3f), VectorOps.ProjectOnPlane(new Vector3(1f, 2f, 3f), new Vector3(0f, -5f, 0f)));
        Assert.Equal(new Vector3(1f, 2f, 3f), VectorOps.ProjectOnPlane(new Vector3(1f, 2f, 3f), Vector3.Zero));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(9e-6f, true)]   // squared distance 8.1e-11
    [InlineData(1.1e-5f, false)] // squared distance 1.21e-10
    public void EqualHoldsBelowASquaredDistanceOf1e10(float offset, bool equal)
    {
        var a = new Vector3(0f, 0f, 0f);
        Assert.Equal(equal, VectorOps.Equal(a, a + new Vector3(offset, 0f, 0f)));
    }

    [Theory]
    [InlineData(1f, 3f, 2f, 3f)]    // exactly the step: arrives
    [InlineData(1f, 3f, 0.5f, 1.5f)]
    [InlineData(3f, 1f, 0.5f, 2.5f)]
    [InlineData(-1f, 0f, 0.2f, -0.8f)]
    public void MoveTowardsANumberArrivesWhenTheStepCoversTheGap(float a, float b, float step, float expected)
    {
        Assert.Equal(expected, VectorOps.MoveTowards(a, b, step));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 3f, 4f, 0f, 5f, 3f, 4f, 0f)] // exactly the distance: arrives
    [InlineData(0f, 0f, 0f, 3f, 4f, 0f, 2.5f, 1.5f, 2f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 0f, 1f, 1f, 1f)] // already there, even with no step
    public void MoveTowardsAPointMovesAlongTheStraightLine(float ax, float ay, float az, float bx, float by, float bz,
        float step, float ex, float ey, float ez)
    {
        Vector3 result = VectorOps.MoveTowards(new Vector3(ax, ay, az), new Vector3(bx, by, bz), step);
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), result) < 1e-6f, $"got {result}");
    }

    public static TheoryData<Vector3, Vector3, float> AngleCases => new()
    {
        { new(1f, 0f, 0f), new(0f, 0f, 5f), 90f },
        { new(1f, 0f, 0f), new(-2f, 0f, 0f), 180f },
        { new(1f, 1f, 0f), new(1f, 0f, 0f), 45f },
        { Vector3.Zero, new(1f, 0f, 0f), 0f },
        // The product of the lengths decides, not the product of their squares, which overflows first.
        { new(1e10f, 0f, 0f), new(2e10f, 0f, 0f), 0f },
        { new(1e10f, 0f, 0f), new(0f, 2e10f, 0f), 90f },
        { new(1e-8f, 0f, 0f), new(0f, 1e-8f, 0f), 0f }, // product 1e-16, below 1e-15
    };

    [Theory]
    [MemberData(nameof(AngleCases))]
    public void AngleIsUnsignedInDegreesAndZeroForVanishingVectors(Vector3 a, Vector3 b, float expected)
    {
        Assert.True(MathF.Abs(expected - VectorOps.Angle(a, b)) < 1e-3f, $"got {VectorOps.Angle(a, b)}");
    }

    [Theory]
    [InlineData(1f, 0f, 90f)]    // right of forward: turning from forward to it about up is positive
    [InlineData(-1f, 0f, -90f)]
    [InlineData(0f, -1f, 180f)]  // straight behind: the cross product is zero, which counts as positive
    [InlineData(0f, 1f, 0f)]
    public void SignedAngleTakesItsSignFromTheAxis(float x, float z, float expected)
    {
        Assert.Equal(expected, VectorOps.SignedAngle(VectorOps.Forward, new Vector3(x, 0f, z), VectorOps.Up), 3);
    }
}
