namespace Qor.Engine.Desktop.Tests;

/// <summary>A table of window tests, skipped likewise.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (DisplayCheck.MissingDisplayReason() is { } reason) Skip = reason;
    }
}
