using System.Runtime.CompilerServices;
using Qor.Engine.Assets;
using Qor.Engine.Core;

namespace Qor.SL;

/// <summary>The boot configuration: the application mode, the scene indices and the three root configurations.</summary>
public sealed class BootConfig : Asset
{
    /// <summary>The name of the built-in asset that <see cref="I"/> loads when nothing is published.</summary>
    public const string ResourceName = "BootConfig";

    private static readonly EngineLocal<BootConfig> instance = new();

    public ApplicationMode ApplicationMode;

    /// <summary>Build index of the scene that holds the server entry point.</summary>
    public int ServerStartScene;

    /// <summary>Build index of the world scene.</summary>
    public int WorldScene;
    public SLRootConfig? SLRootConfig;
    public ClientRootConfig? ClientRootConfig;
    public ServerRootConfig? ServerRootConfig;

    /// <summary>Scene indices count from 0; whether a scene of that index exists is for the build list to say when it is loaded.</summary>
    protected override void Validate(AssetRules rules)
    {
        rules.AtLeast(nameof(ServerStartScene), ServerStartScene, 0);
        rules.AtLeast(nameof(WorldScene), WorldScene, 0);
    }

    /// <summary>The current engine's published boot configuration; when none is published, the built-in "BootConfig" asset, published on first read.</summary>
    /// <remarks>
    /// The movement rules read it several times per body and tick: the published one is read inline, and the first
    /// read's loading stays out of line (the cached delegate it needs would make every caller too big to take it in).
    /// </remarks>
    public static BootConfig I => instance.Value ?? LoadOnFirstRead();

    /// <summary>Publishes <paramref name="config"/> as the instance.</summary>
    public static void InitInstance(BootConfig config) => instance.Value = config;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static BootConfig LoadOnFirstRead() => instance.GetOrCreate(LoadBuiltIn);

    private static BootConfig LoadBuiltIn() =>
        Assets.TryLoad<BootConfig>(ResourceName)
        ?? throw new InvalidOperationException(
            $"No boot configuration is published and the built-in assets ({Assets.Database.RootFolder}) hold none named \"{ResourceName}\".");
}
