/*
 * Plays a key script as an extra input source in the shared window, one frame at a time, and
 * checks that the window's own keyboard reading does not release the held key.
 */
using Qor.Engine.Input;

namespace Qor.Engine.Desktop.Tests;

/// <summary>The window's own input reading together with other sources of input.</summary>
[Collection(WindowCollection.Name)]
public class WindowInputTests
{
    [DisplayFact]
    public void KeysAnInputScriptHoldsStayHeldWhileTheWindowReadsTheKeyboard()
    {
        var host = DrawnFrame.FreshWindow();
        var input = host.Runtime.Input;
        var player = new InputScriptPlayer(InputScript.Parse("0 down W\n0 press Space"));
        input.AddSource(player);
        try
        {
            player.Start(host.Runtime.Time);
            var held = new List<bool>();
            var space = new List<bool>();
            for (int i = 0; i < 5; i++)
            {
                host.RunFrames(1);
                held.Add(input.IsHeld(Key.W));
                space.Add(input.IsHeld(Key.Space));
            }
            Assert.All(held, Assert.True);
            Assert.Equal([true, false, false, false, false], space);
        }
        finally
        {
            // The window is shared with other tests, and the script never releases W, so both are
            // undone even when an assertion fails.
            input.RemoveSource(player);
            input.SetKey(Key.W, false);
        }
    }
}
