using Qor.SL;

namespace Qor.Game.Tests.Protocol;

/// <summary>
/// Tests that decode configuration ids publish this roster, each in its own engine, so they run beside other collections.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PublishedRosterCollection
{
    public const string Name = "Published protocol roster";
}

internal static class ProtocolRoster
{
    public static readonly HumanConfig Player = new() { Id = 7, AssetName = "Player" };
    public static readonly AnimalConfig Wolf = new() { Id = 12, AssetName = "Wolf" };

    /// <summary>Holds the id that 40000 turns into in 16 bits.</summary>
    public static readonly AnimalConfig Boar = new() { Id = -25536, AssetName = "Boar" };

    /// <summary>Not a simulated object: no message may decode to it.</summary>
    public static readonly AreaConfig Meadow = new() { Id = 30, AssetName = "Meadow" };

    public static void Publish() => BootConfig.InitInstance(new BootConfig
    {
        SLRootConfig = new SLRootConfig
        {
            Configs = new ConfigsRoster { PlayerConfig = Player, AllConfigs = [Player, Wolf, Boar, Meadow] },
        },
    });
}
