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
    public float[,,] LightingMultipliers = null!;

    private Vector3? center;

    /// <summary>The island's horizontal centre at sea level: the centre of the sea's wave rings.</summary>
    public Vector3 Center => center ??= new Vector3(
        Params.WorldSize * WGConfig.I.XZStep / 2,
        Params.SeeLevel * WGConfig.I.YStep,
        Params.WorldSize * WGConfig.I.XZStep / 2);
}
