using Qor.Engine.Geometry;
using Qor.Engine.Input;

namespace Qor.Engine.UI;

/// <summary>
/// A choice among <see cref="Options"/>: a click opens the list below the widget (one row of the widget's
/// height per option), a click on a row picks it, a click elsewhere closes the list.
/// </summary>
public sealed class DropDown : Widget
{
    public List<string> Options = [];

    public float FontSize = 22f;

    public Color Color = new(0.18f, 0.32f, 0.42f, 0.92f);

    public Color TextColor = Color.White;

    [Core.Authored] private int selected;

    public DropDown() => BlocksPointer = true;

    /// <summary>Raised with the new index whenever the choice changes.</summary>
    public event Action<int>? SelectionChanged;

    public bool IsOpen { get; internal set; }

    /// <summary>The index of the chosen option; −1 with no options.</summary>
    public int Selected
    {
        get => Options.Count == 0 ? -1 : Math.Clamp(selected, 0, Options.Count - 1);
        set
        {
            if (Options.Count == 0) return;
            int clamped = Math.Clamp(value, 0, Options.Count - 1);
            if (clamped == Selected && clamped == selected) return;
            selected = clamped;
            SelectionChanged?.Invoke(clamped);
        }
    }

    public string SelectedText => Selected >= 0 ? Options[Selected] : "";

    /// <summary>The rectangle of option <paramref name="index"/>'s row in the open list.</summary>
    public PixelRect RowRect(int index) => new(Rect.X, Rect.Bottom + index * Rect.Height, Rect.Width, Rect.Height);

    internal override void OnPointer(in PointerEvent e)
    {
        if (e.Kind == PointerKind.Click) IsOpen = !IsOpen && Options.Count > 0;
    }

    /// <summary>The row under <paramref name="e"/>'s position in the open list, or −1.</summary>
    internal int RowAt(in PointerEvent e)
    {
        if (!IsOpen) return -1;
        for (int i = 0; i < Options.Count; i++)
            if (RowRect(i).Contains(e.Position)) return i;
        return -1;
    }
}
