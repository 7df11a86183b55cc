using System.Numerics;
using Qor.Engine.Geometry;
using SL;

namespace Qor.Game.Tests.WorldGen;

/// <summary>The drawn props' rotations: the one the draws' angles give, bit for bit.</summary>
public class PropPlacementsTests
{
    private static Quaternion ReadBack(int tiltX, float yaw, int tiltZ) => PropPlacements.RotationOf(tiltX, yaw, tiltZ);

    [Fact]
    public void EveryRotationTheDrawsCanGiveIsTheOneItsAnglesGive()
    {
        for (int entry = 0; entry < 256; entry++)
        {
            float yaw = SLRandom32.ValueOf(entry) * 360f;
            for (int tiltX = -3; tiltX <= 3; tiltX++)
                for (int tiltZ = -3; tiltZ <= 3; tiltZ++)
                    AssertSameBits(Euler.ToQuaternion(tiltX, yaw, tiltZ), ReadBack(tiltX, yaw, tiltZ));
        }
    }

    // Angles no draw gives (a yaw between two entries' values, tilts beyond three degrees, a negative yaw):
    // still exactly their own rotation.
    [Theory]
    [InlineData(0, 1.5f, 0)]
    [InlineData(2, 359.99f, -1)]
    [InlineData(4, 90f, 0)]
    [InlineData(0, 0f, -4)]
    [InlineData(-3, -360f / 255f, 3)]
    public void OtherAnglesGiveTheirOwnRotation(int tiltX, float yaw, int tiltZ) =>
        AssertSameBits(Euler.ToQuaternion(tiltX, yaw, tiltZ), ReadBack(tiltX, yaw, tiltZ));

    private static void AssertSameBits(Quaternion expected, Quaternion actual)
    {
        Vector4 e = new(expected.X, expected.Y, expected.Z, expected.W), a = new(actual.X, actual.Y, actual.Z, actual.W);
        for (int i = 0; i < 4; i++)
            Assert.True(BitConverter.SingleToInt32Bits(e[i]) == BitConverter.SingleToInt32Bits(a[i]), $"expected {expected}, got {actual}");
    }
}
