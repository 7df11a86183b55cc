using System.Numerics;
using Qor.Engine.Assets;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Physics;
using Qor.Engine.Rendering;
using Qor.Game.Tests.Boot;
using SL;

namespace Qor.Game.Tests.WorldGen;

/// <summary>Settings, tables and small grids for the world generator's tests.</summary>
internal static class WorldGenFixtures
{
    private static readonly Lazy<AssetDatabase> shippedAssets = new(RepoResources.Open);

    /// <summary>The assets shipped with the game, read from the source tree.</summary>
    public static AssetDatabase ShippedAssets => shippedAssets.Value;

    /// <summary>The table shipped with the game.</summary>
    public static RandomConfig AuthoredTable => ShippedAssets.Load<RandomConfig>(RandomConfig.ResourceName);

    /// <summary>The world generator settings shipped with the game.</summary>
    public static WGConfig AuthoredConfig => ShippedAssets.Load<WGConfig>(WGConfig.ResourceName);

    /// <summary>Entry i holds i, so every draw shows the table position it read.</summary>
    public static RandomConfig IdentityTable() => new() { Values = [.. Enumerable.Range(0, 256)] };

    /// <summary>Every entry holds <paramref name="value"/>: every Value draw gives value / 255.</summary>
    public static RandomConfig ConstantTable(int value) => new() { Values = [.. Enumerable.Repeat(value, 256)] };

    public static readonly Color Dirt = new(0.5f, 0.35f, 0.2f), Grass = new(0.3f, 0.6f, 0.2f), Rock = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Clay = new(0.7f, 0.4f, 0.3f), Snow = new(0.95f, 0.95f, 1f);

    /// <summary>Settings with the default units, the five colours and one simple template per prop array.</summary>
    public static WGConfig Config()
    {
        SceneObject Prop(string name, bool physical)
        {
            var template = SceneObject.CreateTemplate(name);
            template.AddComponent<MeshRenderer>();
            template.AddComponent<PrimitiveMesh>().Parts = [new PrimitivePart { Shape = PrimitiveShape.Box, Size = new Vector3(1, 2, 1) }];
            if (physical) template.AddComponent<SphereCollider>().Radius = 1f;
            return template;
        }
        return new WGConfig
        {
            BaseTemplate = SceneObject.CreateTemplate("Island"),
            LandMaterial = new Material(),
            DirtColor = Dirt,
            GrassColor = Grass,
            RockColor = Rock,
            ClayColor = Clay,
            SnowColor = Snow,
            TreesTemplates = [Prop("Tree", true)],
            RocksTemplates = [Prop("Rock", true)],
            StonesTemplates = [Prop("Stone", false)],
            BushTemplates = [Prop("Bush", false)],
            RootsTemplates = [Prop("Roots", false)],
            GrassTemplates = [Prop("Grass", false)],
        };
    }

    /// <summary>A generator set up as the first stage leaves it, over <paramref name="land"/>, without a root object.</summary>
    public static WorldGenerator GeneratorOver(LandCellType[,,] land, WGParams? parameters = null, RandomConfig? table = null, WGConfig? config = null)
    {
        var generator = new WorldGenerator(config ?? Config(), table ?? AuthoredTable)
        {
            land = land,
        };
        generator.@params = parameters ?? new WGParams { WorldSize = land.GetLength(0), WorldHeight = land.GetLength(2) };
        generator.Random = new SLRandom32(generator.@params.RandomValue, table ?? AuthoredTable);
        return generator;
    }

    /// <summary>A grid of the given lengths with the listed cells solid.</summary>
    public static LandCellType[,,] Grid(int x, int z, int y, params (int X, int Z, int Y)[] solid)
    {
        var grid = new LandCellType[x, z, y];
        foreach (var c in solid) grid[c.X, c.Z, c.Y] = LandCellType.Dirt;
        return grid;
    }

    /// <summary>A grid of random cells, each solid with the given chance.</summary>
    public static LandCellType[,,] RandomGrid(int x, int z, int y, double solidChance, int seed)
    {
        var random = new Random(seed);
        var grid = new LandCellType[x, z, y];
        for (int i = 0; i < x; i++)
            for (int j = 0; j < z; j++)
                for (int k = 0; k < y; k++)
                    if (random.NextDouble() < solidChance) grid[i, j, k] = LandCellType.Dirt;
        return grid;
    }

    public static LandCellType[,,] Copy(LandCellType[,,] grid) => (LandCellType[,,])grid.Clone();
}
