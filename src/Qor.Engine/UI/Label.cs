using Qor.Engine.Geometry;

namespace Qor.Engine.UI;

/// <summary>A line (or, with <see cref="Wrap"/>, a block) of text.</summary>
public class Label : Widget
{
    public string Text = "";

    /// <summary>Text height in authored pixels.</summary>
    public float FontSize = 22f;

    public Color Color = Color.White;

    public HorizontalAlign HorizontalAlign = HorizontalAlign.Left;

    public VerticalAlign VerticalAlign = VerticalAlign.Middle;

    /// <summary>Breaks lines at the widget's width.</summary>
    public bool Wrap;
}
