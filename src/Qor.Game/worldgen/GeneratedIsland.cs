using System.Diagnostics;
using Qor.Engine.Core;
using Qor.Engine.Logging;

namespace SL;

/// <summary>
/// Makes its object a generated island: when the object is created, the island of <see cref="Size"/> and
/// <see cref="Seed"/> is generated under it, with its mesh, collider and props. The same template therefore
/// gives the server and every client the identical island.
/// </summary>
public sealed class GeneratedIsland : Component
{
    /// <summary>A size choice of <see cref="WorldSizes"/>.</summary>
    public int Size = 1;

    public int Seed = new WGParams().RandomValue;

    /// <summary>The generated world: its root (a child of this object), wave grid and lighting.</summary>
    public WGResult? Result { get; private set; }

    protected override void OnCreate()
    {
        var watch = Stopwatch.StartNew();
        var generator = new WorldGenerator();
        foreach (var stage in generator.Generate(WorldSizes.Params(Size, Seed)))
            Log.Info($"Island size {Size}, seed {Seed}: {stage}");
        Result = generator.LastResult;
        // The generator builds its island at the scene's origin; hanging it under this object keeps the
        // island one object with the template's instance.
        Result.RootObject.Transform.SetParent(Transform, keepWorldPlacement: true);
        Log.Info($"Island size {Size}, seed {Seed} generated in {watch.Elapsed.TotalSeconds:0.00} s");
    }
}
