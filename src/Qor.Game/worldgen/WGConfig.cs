using Qor.Engine.Assets;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Rendering;

namespace SL;

/// <summary>The world generator's authored settings: grid units, colours, the island's template and the prop templates.</summary>
public sealed class WGConfig : Asset
{
    public const string ResourceName = "WGConfig";

    private static readonly EngineLocal<WGConfig> instance = new();

    /// <summary>The island's root object, instantiated at the start of every generation.</summary>
    public SceneObject? BaseTemplate;

    /// <summary>Gaps under overhangs lower than this many cells are closed by erosion.</summary>
    public int ErosionDownLimit = 3;

    /// <summary>Reserved; nothing reads it.</summary>
    public int WaterSurfaceSize = 20;

    /// <summary>World units per cell along x and z.</summary>
    public int XZStep = 5;

    /// <summary>World units per cell along y.</summary>
    public int YStep = 1;

    public Material? LandMaterial;

    /// <summary>The shore band.</summary>
    public Color DirtColor;

    /// <summary>Open flat ground.</summary>
    public Color GrassColor;

    /// <summary>Slopes, walls and ceilings.</summary>
    public Color RockColor;

    /// <summary>Flat ground under cover.</summary>
    public Color ClayColor;

    /// <summary>Open flat ground above three quarters of the world height.</summary>
    public Color SnowColor;

    public SceneObject[] TreesTemplates = [];

    /// <summary>Large rocks on the shore band.</summary>
    public SceneObject[] RocksTemplates = [];

    /// <summary>Small stones on flat ground.</summary>
    public SceneObject[] StonesTemplates = [];

    public SceneObject[] BushTemplates = [];

    /// <summary>Roots hanging from ceilings.</summary>
    public SceneObject[] RootsTemplates = [];

    /// <summary>Grass tufts.</summary>
    public SceneObject[] GrassTemplates = [];

    /// <summary>The "WGConfig" asset, loaded on first use; a missing or faulty asset fails with a message naming its file.</summary>
    public static WGConfig I => instance.GetOrCreate(static () => Assets.Load<WGConfig>(ResourceName));

    /// <summary>Publishes <paramref name="config"/> as the instance, in place of the authored asset.</summary>
    public static void InitInstance(WGConfig config) => instance.Value = config;

    /// <summary>Cells must have a size, or every vertex of the land collapses onto one point.</summary>
    protected override void Validate(AssetRules rules)
    {
        rules.AtLeast(nameof(XZStep), XZStep, 1);
        rules.AtLeast(nameof(YStep), YStep, 1);
        rules.AtLeast(nameof(ErosionDownLimit), ErosionDownLimit, 0);
        rules.AtLeast(nameof(WaterSurfaceSize), WaterSurfaceSize, 0);
    }

    /// <summary>The largest random displacement of a mesh vertex along x and z.</summary>
    public float VertexPosXZRandom => XZStep / 10f;

    /// <summary>The largest random displacement of a mesh vertex along y.</summary>
    public float VertexPosYRandom => YStep / 10f;
}
