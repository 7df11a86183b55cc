using Qor.Engine.Geometry;
using Qor.Engine.Input;

namespace Qor.Engine.UI;

/// <summary>A push button with a caption; raises <see cref="Clicked"/> (and the handlers' click) when pressed and released on it.</summary>
public sealed class Button : Widget
{
    public string Text = "";

    public float FontSize = 24f;

    public Color Color = new(0.18f, 0.32f, 0.42f, 0.92f);

    public Color TextColor = Color.White;

    /// <summary>A button that is not interactable is drawn faded and takes no clicks.</summary>
    public bool Interactable = true;

    public Button() => BlocksPointer = true;

    public event Action? Clicked;

    internal override void OnPointer(in PointerEvent e)
    {
        if (e.Kind == PointerKind.Click && Interactable) Clicked?.Invoke();
    }
}
