namespace Qor.Game.Tests.Sandbox;

/// <summary>
/// Sandbox tests publish a boot configuration and the shown client world (process-wide statics), so they
/// run alone rather than beside other tests that publish their own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SandboxCollection
{
    public const string Name = "Sandbox";
}
