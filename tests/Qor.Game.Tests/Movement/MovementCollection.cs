namespace Qor.Game.Tests.Movement;

/// <summary>
/// The movement tests; each builds its colliders and publishes its configuration in its own engine, so they
/// run beside other collections.
/// </summary>
[CollectionDefinition(Name)]
public sealed class MovementCollection
{
    public const string Name = "Movement";
}
