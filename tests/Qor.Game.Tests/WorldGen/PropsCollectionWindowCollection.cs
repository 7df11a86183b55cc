namespace Qor.Game.Tests.WorldGen;

/// <summary>Collection windows belong to the whole process: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PropsCollectionWindowCollection
{
    public const string Name = "PropsCollectionWindow";
}
