/*
 * Builds the small widget trees the UI tests share and queues their pointer input, which takes
 * effect when the host is next stepped.
 */
using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Input;
using Qor.Engine.UI;

namespace Qor.Engine.Tests.UI;

/// <summary>Widgets under one canvas in a 1280 × 720 window (the test host's size), and pointer helpers.</summary>
internal static class WidgetScene
{
    /// <summary>
    /// The default reference height equals the window's 720 pixels, giving a scale of 1; a 1080
    /// pixel window would give 1.5.
    /// </summary>
    public static Canvas Canvas(float referenceHeight = 720f)
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        canvas.ReferenceHeight = referenceHeight;
        return canvas;
    }

    /// <summary>
    /// With the default zero offsets the widget's edges lie exactly on its anchors.
    /// </summary>
    public static T Add<T>(Component parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin = default, Vector2 offsetMax = default, string name = "widget")
        where T : Widget, new()
    {
        var owner = new SceneObject(name);
        owner.Transform.SetParent(parent.Transform);
        var widget = owner.AddComponent<T>();
        widget.AnchorMin = anchorMin;
        widget.AnchorMax = anchorMax;
        widget.OffsetMin = offsetMin;
        widget.OffsetMax = offsetMax;
        return widget;
    }

    /// <summary>
    /// The first vector is the position, the second the movement since the previous event.
    /// </summary>
    public static void Pointer(this EngineRuntime runtime, PointerKind kind, float x, float y, float dx = 0, float dy = 0) =>
        runtime.Input.AddPointer(kind, new Vector2(x, y), new Vector2(dx, dy));
}
