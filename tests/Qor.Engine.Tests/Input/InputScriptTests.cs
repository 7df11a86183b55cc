/*
 * Parses input scripts from text and replays one through a running host. The parsing tests check
 * the kinds, line numbers and order of the actions and the wording of errors. The replay test adds
 * a player as an input source, starts it at a chosen engine time, and notes after each pass what
 * the input reports. Script times count from that start and not from the engine's zero.
 */
using System.Numerics;
using Qor.Engine.Hosting;
using Qor.Engine.Input;

namespace Qor.Engine.Tests.Input;

public class InputScriptTests
{
    private const string Example = """
        # walk, jump and look
        1.0 down W          # key held from now
        3.0 up W
        3.5 press Space
        4.0 mouse 120 -30
        5.0 pointer-down 200 600
        5.2 pointer-drag 200 500
        5.4 pointer-up 200 500
        """;

    [Fact]
    public void TheDocumentedExampleReadsAsSevenTimedActions()
    {
        var script = InputScript.Parse(Example);
        Assert.Equal(
            [InputActionKind.Down, InputActionKind.Up, InputActionKind.Press, InputActionKind.Mouse,
             InputActionKind.PointerDown, InputActionKind.PointerDrag, InputActionKind.PointerUp],
            script.Actions.Select(a => a.Kind));
        Assert.Equal(Key.W, script.Actions[0].Key);
        Assert.Equal(2, script.Actions[0].Line);
        Assert.Equal(new Vector2(120, -30), script.Actions[3].Value);
    }

    [Theory]
    [InlineData("1.0 down", 1, "one key name")]
    [InlineData("x down W", 1, "not a time")]
    [InlineData("-1 down W", 1, "not a time")]
    [InlineData("NaN down W", 1, "not a time")]
    [InlineData("1.0 down Wibble", 1, "not a key name")]
    [InlineData("1.0 down 87", 1, "not a key name")]
    [InlineData("1.0 hold W", 1, "unknown action")]
    [InlineData("# fine\n\n2 mouse 1", 3, "two numbers")]
    [InlineData("1 down W\n2 pointer-down 1 y", 2, "two numbers")]
    [InlineData("1 up W\n2 press Space extra", 2, "one key name")]
    [InlineData("5", 1, "a time and an action")]
    public void AMalformedLineIsAnErrorNamingItsLine(string text, int line, string why)
    {
        var error = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "play.txt"));
        Assert.StartsWith($"play.txt:{line}: ", error.Message);
        Assert.Contains(why, error.Message);
    }

    [Fact]
    public void AMissingFileIsAnErrorNamingIt()
    {
        var error = Assert.Throws<InputScriptException>(() => InputScript.Load("/nonexistent/script.txt"));
        Assert.StartsWith("/nonexistent/script.txt: ", error.Message);
    }

    [Fact]
    public void LinesOfEqualTimeKeepTheirOrderAndEarlierTimesComeFirst()
    {
        var script = InputScript.Parse("2 up W\n1 down W\n2 down S\n");
        Assert.Equal([2, 1, 3], script.Actions.Select(a => a.Line));
    }

    [Fact]
    public void ReplayCountsFromTheStartAndHoldsPressesForOnePass()
    {
        using var host = new TestHost(0.1f);
        var input = host.Runtime.Input;
        var player = new InputScriptPlayer(InputScript.Parse(Example));
        input.AddSource(player);
        // At engine time 2 the example would be holding W, so a player that ignored its start
        // would be caught here.
        host.Advance(2);
        // Not started yet: nothing is fed.
        Assert.False(input.IsHeld(Key.W));
        player.Start(host.Runtime.Time);

        double start = host.Runtime.Time;
        var heldAt = new List<double>();
        var spaceDown = new List<double>();
        var mouse = new List<(double, Vector2)>();
        var pointers = new List<PointerEvent>();
        while (!player.Finished)
        {
            host.Step();
            // Rounding removes the error of summed 0.1 steps, so the lists below can be compared
            // with exact times such as 3.5.
            double t = Math.Round(host.Runtime.Time - start, 3);
            if (input.IsHeld(Key.W)) heldAt.Add(t);
            if (input.IsHeld(Key.Space)) spaceDown.Add(t);
            if (input.MouseDelta != Vector2.Zero) mouse.Add((t, input.MouseDelta));
            pointers.AddRange(input.PointerEvents);
        }

        Assert.Equal(1.0, heldAt.First(), 3);
        // The release at 3.0 already counts in the pass that reaches 3.0, so 2.9 is the last pass
        // with W held.
        Assert.Equal(2.9, heldAt.Last(), 3);
        Assert.Equal([3.5], spaceDown);
        Assert.Equal([(4.0, new Vector2(120, -30))], mouse);
        Assert.Equal([PointerKind.Down, PointerKind.Drag, PointerKind.Up], pointers.Select(p => p.Kind));
        // The drag goes from (200, 600) to (200, 500), and the delta is measured from the previous
        // pointer position.
        Assert.Equal(new Vector2(0, -100), pointers[1].Delta);
    }
}
