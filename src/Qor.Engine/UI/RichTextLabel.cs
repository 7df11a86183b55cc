namespace Qor.Engine.UI;

/// <summary>
/// A label whose text may change colour inside: <c>/c[#rrggbb]</c> (or a colour name such as
/// <c>/c[red]</c>) starts a colour, <c>/cd</c> goes back to the label's colour, <c>/n</c> breaks the line.
/// </summary>
public sealed class RichTextLabel : Label;
