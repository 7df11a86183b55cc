using Qor.Engine.Geometry;

namespace Qor.Engine.UI;

/// <summary>A one-line text entry: a pointer down on it gives it the keyboard; Enter or a click elsewhere takes it away.</summary>
public sealed class TextField : Widget
{
    public string Text = "";

    /// <summary>Shown greyed while the text is empty.</summary>
    public string Placeholder = "";

    /// <summary>The longest text accepted; typing beyond it is ignored.</summary>
    public int MaxLength = 64;

    public float FontSize = 22f;

    public Color Color = new(0.08f, 0.1f, 0.14f, 0.9f);

    public Color TextColor = Color.White;

    public TextField() => BlocksPointer = true;

    public event Action<string>? TextChanged;

    public bool Focused { get; internal set; }

    /// <summary>Applies one typed character: printable ones are added, backspace removes the last.</summary>
    internal void Type(char c)
    {
        string before = Text;
        if (c == '\b') { if (Text.Length > 0) Text = Text[..^1]; }
        else if (!char.IsControl(c) && Text.Length < Math.Max(0, MaxLength)) Text += c;
        if (!ReferenceEquals(before, Text)) TextChanged?.Invoke(Text);
    }
}
