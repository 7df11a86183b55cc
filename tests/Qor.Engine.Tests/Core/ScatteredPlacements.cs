/*
 * Turns a seed into a repeatable list of placements by drawing from one Random in a fixed order,
 * so adding or reordering draws changes what a seed gives.
 */
using System.Numerics;
using Qor.Engine.Core;

namespace Qor.Engine.Tests.Core;

/// <summary>Placements spread over templates at scattered positions and slight tilts, the same for the same seed.</summary>
internal static class ScatteredPlacements
{
    public static List<InstancePlacement> Make(int seed, Vector3 extent, int count, params SceneObject[] templates)
    {
        var random = new Random(seed);
        var list = new List<InstancePlacement>(count);
        for (int i = 0; i < count; i++)
        {
            var position = new Vector3(random.NextSingle() * extent.X, random.NextSingle() * extent.Y, random.NextSingle() * extent.Z);
            // Yaw covers about a full turn in radians; pitch and roll stay within 0.05, about 2.9
            // degrees.
            var rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6.3f, random.NextSingle() * 0.1f - 0.05f, random.NextSingle() * 0.1f - 0.05f);
            list.Add(new InstancePlacement(templates[random.Next(templates.Length)], position, rotation));
        }
        return list;
    }
}
