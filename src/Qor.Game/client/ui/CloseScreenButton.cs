using Qor.Engine.Core;
using Qor.Engine.Input;
using Qor.Engine.UI;

namespace Qor.Client;

/// <summary>A "Back" button: closes the shown screen and shows the one below it.</summary>
public sealed class CloseScreenButton : Component, IPointerHandler
{
    public void OnPointerClick(PointerEvent e) => UIScreenManager.I.CloseCurrent();
}
