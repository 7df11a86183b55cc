using Qor.Engine.Core;
using Qor.Engine.Input;
using Qor.Engine.UI;

namespace Qor.Client;

/// <summary>The main menu's Quit: asks the application to end after this pass, through its normal shutdown.</summary>
public sealed class QuitButton : Component, IPointerHandler
{
    /// <summary>Raised by a click; the program that hosts the window ends its loop.</summary>
    public static event Action? QuitRequested;

    public void OnPointerClick(PointerEvent e) => QuitRequested?.Invoke();
}
