using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Input;
using Qor.Engine.UI;

namespace Qor.Client;

/// <summary>The look area: the drag movement of the current frame, in pixels with y up, cleared after every frame.</summary>
public sealed class TouchPadUI : Component, IPointerHandler
{
    private static readonly EngineLocal<TouchPadUI> instance = new();

    /// <summary>The touch pad currently enabled; null when none is.</summary>
    public static TouchPadUI? Instance => instance.Value;

    public Vector2 DeltaValue;

    protected override void OnEnable() => instance.Value = this;

    protected override void OnDisable()
    {
        instance.Value = null;
        DeltaValue = Vector2.Zero;
    }

    // Several drags in one frame add up: each carries only its own movement, and the frame's turn is their sum.
    public void OnPointerDrag(PointerEvent e) => DeltaValue += e.DeltaFromBottom;

    protected override void OnAfterFrame() => DeltaValue = Vector2.Zero;
}
