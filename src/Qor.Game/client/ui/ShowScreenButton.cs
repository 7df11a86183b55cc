using Qor.Engine.Core;
using Qor.Engine.Input;
using Qor.Engine.UI;

namespace Qor.Client;

/// <summary>A button that opens a screen on top of the current one.</summary>
public sealed class ShowScreenButton : Component, IPointerHandler
{
    public UIElementConfig? Config;

    public void OnPointerClick(PointerEvent e)
    {
        var screen = Config ?? throw new InvalidOperationException($"The ShowScreenButton on '{Name}' has no Config screen set.");
        UIScreenManager.I.ShowNext(screen);
    }
}
