using System.Numerics;
using Qor.SL;

namespace Qor.Game.Tests.Movement;

[Collection(MovementCollection.Name)]
public sealed class LifeInputStateTests : IDisposable
{
    private readonly MovementWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void LifeInput_reset_drops_every_trigger_and_the_wish_to_move()
    {
        var input = new LifeInput { TargetMoveType = world.MoveTypes.Run, TargetMoveDir = Vector3.UnitX };
        input.Triggers.Add(InputTriggers.JumpForward);
        input.Triggers.Add(InputTriggers.Block);

        input.Reset();

        Assert.Empty(input.Triggers);
        Assert.Same(world.MoveTypes.Stay, input.TargetMoveType);
        Assert.Null(new LifeInput().TargetMoveType);
    }

    [Fact]
    public void Every_life_state_starts_still_with_its_own_sequence_at_tick_zero()
    {
        var first = new LifeState();
        first.Random.Tick = 77;
        var second = new LifeState();

        Assert.Null(second.SurfState);
        Assert.Equal(Vector3.Zero, second.Velocity);
        Assert.Equal(Vector3.Zero, second.MoveDir);
        Assert.Equal(0, second.Random.Tick);
        Assert.NotSame(first.Random, second.Random);
    }
}
