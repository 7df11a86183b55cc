using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Input;
using Qor.Engine.Logging;
using Qor.Engine.Rendering;

namespace Qor.Engine.UI;

/// <summary>
/// The on-screen widgets of one engine: lays out the enabled canvases in the window's size, routes this
/// pass's pointer events to the widgets under them (and to the <see cref="IPointerHandler"/> components
/// on those widgets' objects), keeps the keyboard focus of text fields, and lists the widgets in drawing
/// order for the host. Works the same with no window: tests inject pointer events through the input.
/// </summary>
public sealed class UISystem
{
    private readonly Display display;
    private readonly List<Canvas> canvases = [];
    private readonly List<Widget> widgets = [];
    private readonly Dictionary<int, Widget> captured = [];
    private readonly List<IPointerHandler> handlers = [];
    private Widget? hovered;

    internal UISystem(Display display) => this.display = display;

    /// <summary>The window's size in pixels, which the canvases fill.</summary>
    public int ScreenWidth => display.Width;

    public int ScreenHeight => display.Height;

    /// <summary>The live widgets of every canvas from the last layout, in drawing order (later on top).</summary>
    public IReadOnlyList<Widget> Widgets => widgets;

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The text field that typed characters go to, if any.</summary>
    public TextField? Focused { get; private set; }

    /// <summary>The open drop-down list, drawn on top of everything and first to take pointers.</summary>
    public DropDown? OpenDropDown { get; private set; }

    /// <summary>Lays the widgets out and handles the pointer events of this pass; the engine calls it as each pass starts.</summary>
    public void BeginPass(InputState input)
    {
        Layout();
        var events = input.PointerEvents;
        for (int i = 0; i < events.Count; i++) Dispatch(events[i]);
    }

    /// <summary>Computes every live widget's rectangle for the current window size, in drawing order.</summary>
    public void Layout()
    {
        widgets.Clear();
        var screen = new PixelRect(0, 0, display.Width, display.Height);
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            float scale = canvas.ReferenceHeight > 0 ? display.Height / canvas.ReferenceHeight : 1f;
            Visit(canvas.Transform, screen, scale);
        }
        if (OpenDropDown is { IsActiveAndEnabled: false }) CloseDropDown();
        if (Focused is { IsActiveAndEnabled: false }) SetFocus(null);
    }

    /// <summary>The topmost live widget that takes pointers at <paramref name="position"/>, or null.</summary>
    public Widget? HitTest(Vector2 position)
    {
        for (int i = widgets.Count - 1; i >= 0; i--)
        {
            var widget = widgets[i];
            if (widget.BlocksPointer && widget.IsActiveAndEnabled && widget.Rect.Contains(position)) return widget;
        }
        return null;
    }

    /// <summary>Marks the widget under the mouse (the host calls it each frame; null when the mouse is captured or away).</summary>
    public void SetHover(Vector2? position)
    {
        var now = position is { } p ? HitTest(p) : null;
        if (now == hovered) return;
        if (hovered is not null) hovered.Hovered = false;
        hovered = now;
        if (hovered is not null) hovered.Hovered = true;
    }

    /// <summary>Routes one pointer event; public so that a test can send one without a pass.</summary>
    public void Dispatch(in PointerEvent e)
    {
        switch (e.Kind)
        {
            case PointerKind.Down:
                if (OpenDropDown is { } open)
                {
                    // An open list takes the next press whatever it lands on: a row picks, elsewhere closes.
                    int row = open.RowAt(e);
                    CloseDropDown();
                    if (row >= 0) open.Selected = row;
                    captured.Remove(e.PointerId);
                    return;
                }
                var target = HitTest(e.Position);
                SetFocus(target as TextField);
                if (target is null || target is Button { Interactable: false }) return;
                captured[e.PointerId] = target;
                target.Pressed = true;
                Deliver(target, e);
                break;
            case PointerKind.Drag:
                if (captured.TryGetValue(e.PointerId, out var dragged) && dragged.IsActiveAndEnabled) Deliver(dragged, e);
                break;
            case PointerKind.Up:
                if (!captured.Remove(e.PointerId, out var lifted)) return;
                lifted.Pressed = false;
                if (!lifted.IsActiveAndEnabled) return;
                Deliver(lifted, e);
                if (lifted.IsActiveAndEnabled && lifted.Rect.Contains(e.Position))
                {
                    Deliver(lifted, e with { Kind = PointerKind.Click });
                    if (lifted is DropDown { IsOpen: true } opened) OpenDropDown = opened;
                }
                break;
        }
    }

    /// <summary>Types one character into the focused text field (backspace '\b' removes one; Enter ends the typing).</summary>
    public void Type(char c)
    {
        if (Focused is not { } field) return;
        if (c is '\r' or '\n') { SetFocus(null); return; }
        field.Type(c);
    }

    public void SetFocus(TextField? field)
    {
        if (Focused == field) return;
        if (Focused is not null) Focused.Focused = false;
        Focused = field;
        if (field is not null) field.Focused = true;
    }

    internal void Add(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        int at = canvases.Count;
        while (at > 0 && canvases[at - 1].SortOrder > canvas.SortOrder) at--;
        canvases.Insert(at, canvas);
    }

    internal void Remove(Canvas canvas) => canvases.Remove(canvas);

    private void CloseDropDown()
    {
        if (OpenDropDown is not null) OpenDropDown.IsOpen = false;
        OpenDropDown = null;
    }

    private void Visit(Transform node, PixelRect parent, float scale)
    {
        var owner = node.SceneObject;
        if (!owner.ActiveInHierarchy) return;
        var rect = parent;
        var widget = owner.GetComponent<Widget>();
        if (widget is { IsActiveAndEnabled: true })
        {
            rect = widget.Layout(parent, scale);
            widgets.Add(widget);
        }
        for (int i = 0; i < node.ChildCount; i++) Visit(node.GetChild(i), rect, scale);
    }

    private void Deliver(Widget target, in PointerEvent e)
    {
        try
        {
            target.OnPointer(e);
        }
        catch (Exception error)
        {
            Log.Error(error);
        }
        handlers.Clear();
        foreach (var component in target.SceneObject.ComponentSpan)
            if (component is IPointerHandler handler && component.IsActiveAndEnabled) handlers.Add(handler);
        foreach (var handler in handlers)
        {
            try
            {
                switch (e.Kind)
                {
                    case PointerKind.Down: handler.OnPointerDown(e); break;
                    case PointerKind.Drag: handler.OnPointerDrag(e); break;
                    case PointerKind.Up: handler.OnPointerUp(e); break;
                    case PointerKind.Click: handler.OnPointerClick(e); break;
                }
            }
            catch (Exception error)
            {
                Log.Error(error);
            }
        }
    }
}
