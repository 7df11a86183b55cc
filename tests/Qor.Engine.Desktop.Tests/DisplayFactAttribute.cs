namespace Qor.Engine.Desktop.Tests;

/// <summary>A test that opens a window: skipped, with the reason, where there is no display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (DisplayCheck.MissingDisplayReason() is { } reason) Skip = reason;
    }
}
