namespace SL;

// The land stage on its own, for previews that must not wait for the mesh, props and lighting.
public sealed partial class WorldGenerator
{
    /// <summary>
    /// The land grid that a full generation of <paramref name="parameters"/> would shape, and nothing else:
    /// no root object, mesh or collider is made, so it touches no engine state and may run on any thread.
    /// The settings and table are passed in because loading an asset belongs to the main thread.
    /// </summary>
    public static LandCellType[,,] GenerateLand(WGParams parameters, WGConfig config, RandomConfig table)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var generator = new WorldGenerator(config, table)
        {
            @params = parameters,
            Random = new SLRandom32(parameters.RandomValue, table),
        };
        generator.GenerateLandscape();
        return generator.land;
    }
}
