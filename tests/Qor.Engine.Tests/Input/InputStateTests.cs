/*
 * Feeds an InputState through SetKey, AddMouseMotion, AddPointer and SetFocus, then checks what a
 * reader sees once host.Step() has run a pass. Held keys persist from pass to pass, while key
 * edges, mouse delta and pointer events belong to a single pass, so several tests step again to
 * see them clear. The order is feed, step, assert: a value read before the step would still belong
 * to the pass before.
 */
using System.Numerics;
using Qor.Engine.Hosting;
using Qor.Engine.Input;

namespace Qor.Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void AKeyGoesDownForOnePassAndStaysHeldUntilReleased()
    {
        using var host = new TestHost();
        var input = host.Runtime.Input;
        input.SetKey(Key.W, true);
        host.Step();
        Assert.True(input.IsHeld(Key.W));
        Assert.True(input.WentDown(Key.W));
        host.Step();
        Assert.True(input.IsHeld(Key.W));
        Assert.False(input.WentDown(Key.W));
        // The release is the mirror of the press: the next step drops IsHeld and raises WentUp,
        // and the step after that clears WentUp.
        input.SetKey(Key.W, false);
        host.Step();
        Assert.False(input.IsHeld(Key.W));
        Assert.True(input.WentUp(Key.W));
        host.Step();
        Assert.False(input.WentUp(Key.W));
    }

    [Fact]
    public void APressAndReleaseBetweenTwoPassesStillCountsAsGoneDownOnce()
    {
        using var host = new TestHost();
        var input = host.Runtime.Input;
        // Both changes arrive before the step, so the key is up at either end of the pass.
        // Comparing held states alone would show no change and lose the press.
        input.SetKey(Key.Space, true);
        input.SetKey(Key.Space, false);
        host.Step();
        Assert.True(input.WentDown(Key.Space));
        Assert.False(input.IsHeld(Key.Space));
        host.Step();
        Assert.False(input.WentDown(Key.Space));
    }

    /// <summary>
    /// Each axis is the positive side minus the negative side, with a side counted once however
    /// many of its keys are down. W with Up gives 1 and not 2, S with Down gives -1, and W with S
    /// gives 1 - 1 = 0.
    /// </summary>
    [Theory]
    [InlineData(new Key[0], 0f, 0f)]
    [InlineData(new[] { Key.W }, 1f, 0f)]
    [InlineData(new[] { Key.Up }, 1f, 0f)]
    [InlineData(new[] { Key.S, Key.Down }, -1f, 0f)]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f)]
    [InlineData(new[] { Key.W, Key.Up }, 1f, 0f)]
    [InlineData(new[] { Key.D }, 0f, 1f)]
    [InlineData(new[] { Key.Left }, 0f, -1f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new[] { Key.W, Key.A }, 1f, -1f)]
    public void TheNamedAxesAddOppositeKeysAndCountEachPairOnce(Key[] held, float vertical, float horizontal)
    {
        using var host = new TestHost();
        foreach (var key in held) host.Runtime.Input.SetKey(key, true);
        host.Step();
        Assert.Equal(vertical, host.Runtime.Input.GetAxis("Vertical"));
        Assert.Equal(horizontal, host.Runtime.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void AnUnknownAxisIsAnErrorThatNamesTheKnownOnes()
    {
        // No host or step is needed, because the name is rejected by the call itself.
        var input = new InputState();
        var error = Assert.Throws<ArgumentException>(() => input.GetAxis("Jump"));
        Assert.Contains("\"Vertical\"", error.Message);
    }

    [Fact]
    public void MouseMovementAddsUpWithinAPassAndResetsForTheNext()
    {
        using var host = new TestHost();
        var input = host.Runtime.Input;
        input.AddMouseMotion(new Vector2(3, -1));
        input.AddMouseMotion(new Vector2(2, 5));
        // A motion with a NaN component is dropped whole. Its y of 1 is not added either, so the
        // sum is (3 + 2, -1 + 5) = (5, 4).
        input.AddMouseMotion(new Vector2(float.NaN, 1));
        host.Step();
        Assert.Equal(new Vector2(5, 4), input.MouseDelta);
        host.Step();
        Assert.Equal(Vector2.Zero, input.MouseDelta);
    }

    [Fact]
    public void LosingTheFocusLetsKeysGoReleasesTheMouseAndDropsTheJumpOnReturn()
    {
        using var host = new TestHost();
        var input = host.Runtime.Input;
        input.CaptureMouse = true;
        input.SetKey(Key.W, true);
        host.Step();
        // No release is sent for W, so the loss of focus alone has to let the key go.
        input.SetFocus(false);
        host.Step();
        Assert.False(input.HasFocus);
        Assert.False(input.IsHeld(Key.W));
        Assert.False(input.CaptureMouse);

        // Coming back (alt-tab): the pointer's jump is not the player's movement.
        input.SetFocus(true);
        input.AddMouseMotion(new Vector2(900, -700));
        host.Step();
        Assert.True(input.HasFocus);
        Assert.Equal(Vector2.Zero, input.MouseDelta);
    }

    [Fact]
    public void PointerEventsLastOnePassAndCarryBothScreenConventions()
    {
        using var host = new TestHost();
        var input = host.Runtime.Input;
        input.AddPointer(PointerKind.Down, new Vector2(200, 600));
        host.Step();
        var e = Assert.Single(input.PointerEvents);
        Assert.Equal(new Vector2(200, 600), e.Position);
        // Only y is flipped, measured from the display's height; x is the same in both
        // conventions.
        Assert.Equal(new Vector2(200, host.Runtime.Render.Display.Height - 600), e.PositionFromBottom);
        host.Step();
        Assert.Empty(input.PointerEvents);
        // A Click cannot be fed in through AddPointer; the call throws at once, without waiting
        // for a step.
        Assert.Throws<ArgumentException>(() => input.AddPointer(PointerKind.Click, Vector2.Zero));
    }
}
