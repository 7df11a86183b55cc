namespace Qor.Engine.Desktop.Tests;

/// <summary>A test that opens a window: skipped, with the reason, where there is no display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (DisplayCheck.MissingDisplayReason() is { } reason) Skip = reason;
    }
}

/// <summary>A table of window tests, skipped likewise.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (DisplayCheck.MissingDisplayReason() is { } reason) Skip = reason;
    }
}

/// <summary>Windows open one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
