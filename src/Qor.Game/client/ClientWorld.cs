using System.Numerics;
using Qor.Engine.Core;
using Qor.SL;
using SL;

namespace Qor.Client;

/// <summary>
/// Publishes the world the client shows, equips a new one with the camera, light and sea, tears it down
/// again, and answers how bright the world is at a point.
/// </summary>
public static class ClientWorld
{
    private static readonly EngineLocal<Shown> shown = new();

    /// <summary>The shown world of the current engine; null when none is shown.</summary>
    public static IClientWorld? Current
    {
        get => State.World;
        private set => State.World = value;
    }

    /// <summary>The shown world's time stands still (its pause panel is open): its clocks, bodies and sea wait.</summary>
    public static bool Paused
    {
        get => State.Paused;
        set => State.Paused = value;
    }

    private static Shown State => shown.GetOrCreate(static () => new Shown());

    /// <summary>
    /// Makes <paramref name="clientWorld"/> the current world, destroying the previous world's island first,
    /// and puts the common camera, light and sea under its root so that they go with it.
    /// </summary>
    public static void Init(IClientWorld clientWorld)
    {
        ArgumentNullException.ThrowIfNull(clientWorld);
        if (Current is { } previous) DestroyRoot(previous);
        Current = clientWorld;
        var templates = ClientHelper.RootConfig.CommonTemplatesRoster
            ?? throw new InvalidOperationException("The configuration ClientRootConfig.CommonTemplatesRoster is not set.");
        var root = clientWorld.WGResult.RootObject.Transform;
        SceneObject.Instantiate(Required(templates.PlayerCamera, nameof(templates.PlayerCamera)), root);
        SceneObject.Instantiate(Required(templates.Light?.SceneObject, nameof(templates.Light)), root);
        SceneObject.Instantiate(Required(templates.WaterSurf, nameof(templates.WaterSurf)), root);
    }

    /// <summary>Destroys the current world's island with everything under it; without a world, nothing.</summary>
    public static void Clear()
    {
        if (Current is not { } current) return;
        DestroyRoot(current);
        Current = null;
        Paused = false;
    }

    /// <summary>The brightness factor of the lighting cell at <paramref name="pos"/>; 1 outside the grid or without a world.</summary>
    public static float GetLightMultiplier(Vector3 pos)
    {
        if (Current is not { } world) return 1f;
        var config = WGConfig.I;
        // Truncation towards zero on both steps: the cells just below zero fold into cell 0.
        int x = (int)pos.X / config.XZStep;
        int y = (int)pos.Y / config.YStep;
        int z = (int)pos.Z / config.XZStep;
        if (x < 0 || y < 0 || z < 0) return 1f;
        var parameters = world.WGResult.Params;
        if (x >= parameters.WorldSize || z >= parameters.WorldSize || y >= parameters.WorldHeight) return 1f;
        var grid = world.WGResult.LightingMultipliers;
        // A grid smaller than its parameters say (a world still being built) has no value there.
        if (grid is null || x >= grid.GetLength(0) || z >= grid.GetLength(1) || y >= grid.GetLength(2)) return 1f;
        return grid[x, z, y];
    }

    private static void DestroyRoot(IClientWorld world)
    {
        if (world.WGResult?.RootObject is { } root) SceneObject.Destroy(root);
    }

    private sealed class Shown
    {
        public IClientWorld? World;
        public bool Paused;
    }

    private static SceneObject Required(SceneObject? template, string field) =>
        template ?? throw new InvalidOperationException($"The configuration CommonTemplatesRoster.{field} is not set.");
}
