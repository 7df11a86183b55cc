using System.Numerics;
using Qor.SL;

namespace Qor.Game.Tests.Movement;

/// <summary>
/// Bodies dropped at random points above an island and steered at random, reproducibly from a seed: about once a
/// second a new wish in three dimensions (the vertical part steers divers) and a new move type, now and then a jump
/// or a climb request; back towards the middle near the island's edge, and upwards below the lowest land, where
/// divers in open water would otherwise sink without end. Steering allocates nothing.
/// </summary>
public sealed class RandomPilot
{
    private readonly Random random;
    private readonly MoveType[] moveTypes;
    private readonly MoveType[] wanted;
    private readonly Vector3 low, high;

    public RandomPilot(MovementWorld world, IslandWorld island, int count, int seed)
    {
        random = new Random(seed);
        moveTypes = [world.MoveTypes.Walk, world.MoveTypes.Run, world.MoveTypes.MaxSpeed, world.MoveTypes.Stay];
        island.Land.RecalculateBounds();
        low = island.Land.Bounds.Min;
        high = island.Land.Bounds.Max;
        Bodies = new TestBody[count];
        wanted = new MoveType[count];
        for (int i = 0; i < count; i++)
        {
            var drop = new Vector3(Range(low.X + 5f, high.X - 5f), high.Y + 2f, Range(low.Z + 5f, high.Z - 5f));
            Bodies[i] = world.Body(drop, world.States.InAir);
            wanted[i] = world.MoveTypes.Walk;
        }
    }

    public TestBody[] Bodies { get; }

    /// <summary>The lowest point of the land: the sea floor.</summary>
    public float SeaFloor => low.Y;

    /// <summary>Sets this step's wishes of body <paramref name="index"/>.</summary>
    public void Steer(int index)
    {
        var body = Bodies[index];
        if (random.Next(50) == 0)
        {
            body.MoveDir = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            wanted[index] = moveTypes[random.Next(moveTypes.Length)];
        }
        Vector3 p = body.Position;
        if (p.X < low.X + 5f || p.X > high.X - 5f || p.Z < low.Z + 5f || p.Z > high.Z - 5f)
            body.MoveDir = VectorOps.Normalize(new Vector3((low.X + high.X) / 2f - p.X, body.MoveDir.Y, (low.Z + high.Z) / 2f - p.Z));
        if (p.Y < low.Y) body.MoveDir = body.MoveDir with { Y = MathF.Abs(body.MoveDir.Y) + 0.5f };
        Vector3 heading = new(body.MoveDir.X, 0f, body.MoveDir.Z);
        if (heading != Vector3.Zero) body.YRotation = VectorOps.SignedAngle(VectorOps.Forward, heading, VectorOps.Up);
        body.MoveType = wanted[index];
        if (random.Next(150) == 0) body.JumpForward = true;
        if (random.Next(60) == 0) body.TryClimbUp = true;
    }

    private float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
}
