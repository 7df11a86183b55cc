/*
 * Checks the starting values that movement relies on: what LifeInput.Reset leaves behind, and that
 * each new LifeState has its own random sequence.
 */
using System.Numerics;
using Qor.SL;

namespace Qor.Game.Tests.Movement;

[Collection(MovementCollection.Name)]
public sealed class LifeInputStateTests : IDisposable
{
    private readonly MovementWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void LifeInputResetDropsEveryTriggerAndTheWishToMove()
    {
        var input = new LifeInput { TargetMoveType = world.MoveTypes.Run, TargetMoveDir = Vector3.UnitX };
        input.Triggers.Add(InputTriggers.JumpForward);
        input.Triggers.Add(InputTriggers.Block);

        input.Reset();

        Assert.Empty(input.Triggers);
        Assert.Same(world.MoveTypes.Stay, input.TargetMoveType);
        // A new input has no move type at all, whereas a reset one holds Stay.
        Assert.Null(new LifeInput().TargetMoveType);
    }

    [Fact]
    public void EveryLifeStateStartsStillWithItsOwnSequenceAtTickZero()
    {
        var first = new LifeState();
        // Advanced before the second state is created, so a shared sequence would show up there as
        // tick 77.
        first.Random.Tick = 77;
        var second = new LifeState();

        Assert.Null(second.SurfState);
        Assert.Equal(Vector3.Zero, second.Velocity);
        Assert.Equal(Vector3.Zero, second.MoveDir);
        Assert.Equal(0, second.Random.Tick);
        Assert.NotSame(first.Random, second.Random);
    }
}
