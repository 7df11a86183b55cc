namespace Qor.Engine.Desktop.Tests;

/// <summary>Windows open one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
