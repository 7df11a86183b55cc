using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Input;

namespace Qor.Engine.UI;

/// <summary>
/// One on-screen element, authored in a template under a <see cref="Canvas"/>. Its rectangle is set by
/// anchors and offsets: the anchors (fractions of the parent widget's rectangle, from its top-left corner)
/// give the corners of an area of the parent, and the offsets (authored pixels, scaled by the canvas) move
/// its top-left (<see cref="OffsetMin"/>) and bottom-right (<see cref="OffsetMax"/>) corners. The defaults
/// fill the parent; anchors (0.5, 0.5)–(0.5, 0.5) with offsets (−100, −20)–(100, 20) give a 200 × 40 box
/// in the middle.
/// </summary>
public abstract class Widget : Component
{
    public Vector2 AnchorMin = Vector2.Zero;

    public Vector2 AnchorMax = Vector2.One;

    public Vector2 OffsetMin;

    public Vector2 OffsetMax;

    /// <summary>Takes pointer events (and keeps them from what lies beneath).</summary>
    public bool BlocksPointer;

    /// <summary>The rectangle in window pixels from the last layout.</summary>
    public PixelRect Rect { get; internal set; }

    /// <summary>Window pixels per authored pixel (from the canvas), for text sizes and borders.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>The mouse is over this widget.</summary>
    public bool Hovered { get; internal set; }

    /// <summary>A pointer went down on this widget and has not been lifted.</summary>
    public bool Pressed { get; internal set; }

    internal PixelRect Layout(in PixelRect parent, float scale)
    {
        float left = parent.X + parent.Width * AnchorMin.X + OffsetMin.X * scale;
        float top = parent.Y + parent.Height * AnchorMin.Y + OffsetMin.Y * scale;
        float right = parent.X + parent.Width * AnchorMax.X + OffsetMax.X * scale;
        float bottom = parent.Y + parent.Height * AnchorMax.Y + OffsetMax.Y * scale;
        Scale = scale;
        Rect = new PixelRect(left, top, MathF.Max(0, right - left), MathF.Max(0, bottom - top));
        return Rect;
    }

    /// <summary>The widget's own answer to a pointer event (a slider follows it), before the handlers on its object.</summary>
    internal virtual void OnPointer(in PointerEvent e) { }
}
