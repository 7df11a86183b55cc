namespace Qor.Game.Tests.Movement;

/// <summary>
/// Movement tests publish a boot configuration (a process-wide static) and build colliders in the current engine,
/// so they run alone rather than beside test classes that publish their own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MovementCollection
{
    public const string Name = "Movement";
}
