using Qor.Engine.Core;
using Qor.Engine.Input;
using Qor.Engine.UI;

namespace Qor.Client;

/// <summary>An on-screen button of one logical button: pressed in the frame of its pointer-down, released after that frame.</summary>
public sealed class InputButtonUI : Component, IPointerHandler
{
    /// <summary>The enabled on-screen button of each logical button; the one enabled last wins.</summary>
    public static Dictionary<InputButtons, InputButtonUI> Buttons => buttons.GetOrCreate(static () => []);

    private static readonly EngineLocal<Dictionary<InputButtons, InputButtonUI>> buttons = new();

    public bool Value;

    public InputButtons Type;

    protected override void OnEnable()
    {
        Buttons.Remove(Type);
        Buttons.Add(Type, this);
    }

    protected override void OnDisable()
    {
        Buttons.Remove(Type);
        Value = false;
    }

    public void OnPointerDown(PointerEvent e) => Value = true;

    protected override void OnAfterFrame() => Value = false;
}
