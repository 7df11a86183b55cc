using System.Numerics;
using Qor.Engine.Core;

namespace SL;

/// <summary>A generated world: its parameters, its root object, and the grids the rest of the game reads.</summary>
public sealed class WGResult
{
    public WGParams Params = null!;

    /// <summary>The island's root object; destroying it removes the island with everything under it.</summary>
    public SceneObject RootObject = null!;

    /// <summary>Wave strength per column, indexed [x, z].</summary>
    public float[,] WaterWaveMultipliers = null!;

    /// <summary>Brightness per cell, 0 to 1, indexed [x, z, y].</summary>
    public LightingGrid LightingMultipliers = null!;

    private Vector3? center;

    /// <summary>The settings the world was made with; the "WGConfig" asset when none is given.</summary>
    internal WGConfig? config;

    /// <summary>The island's horizontal centre at sea level: the centre of the sea's wave rings.</summary>
    public Vector3 Center => center ??= ComputeCenter(config ?? WGConfig.I);

    private Vector3 ComputeCenter(WGConfig settings) => new(
        Params.WorldSize * settings.XZStep / 2,
        Params.SeeLevel * settings.YStep,
        Params.WorldSize * settings.XZStep / 2);
}
