using System.Numerics;
using Qor.Client;
using Qor.Engine.Core;
using Qor.Game.Tests.Movement;
using Qor.SL;
using Qor.Test;
using SL;

namespace Qor.Game.Tests.Sandbox;

/// <summary>
/// The movement world (engine, roster, settings) plus a client configuration whose common templates are
/// empty marked objects, and helpers to build small client worlds with a lighting grid.
/// </summary>
internal sealed class SandboxWorld : IDisposable
{
    public SandboxWorld()
    {
        Movement = new MovementWorld();
        Templates = new CommonTemplatesRoster
        {
            PlayerCamera = SceneObject.CreateTemplate("PlayerCamera"),
            Light = SceneObject.CreateTemplate("Light").Transform,
            WaterSurf = SceneObject.CreateTemplate("WaterSurf"),
        };
        BootConfig.I.ClientRootConfig = new ClientRootConfig { CommonTemplatesRoster = Templates, UIRoster = new UIRoster() };
    }

    public MovementWorld Movement { get; }

    public CommonTemplatesRoster Templates { get; }

    /// <summary>A world of <paramref name="size"/> × <paramref name="height"/> cells whose every lighting cell is <paramref name="light"/> (a whole number of hundredths), with a player body.</summary>
    public SinglePlayerClientWorld World(int size = 4, int height = 4, float light = 0.5f)
    {
        var lighting = new LightingGrid(size, size, height);
        lighting.Fill((int)MathF.Round(light * 100f));
        var result = new WGResult
        {
            Params = new WGParams { WorldSize = size, WorldHeight = height, SeeLevel = -100 },
            RootObject = new SceneObject("Island"),
            LightingMultipliers = lighting,
            WaterWaveMultipliers = new float[size, size],
        };
        var world = result.RootObject.AddComponent<SinglePlayerClientWorld>();
        world.Init(new DateTime(2026, 1, 1), Movement.Body(Vector3.Zero), result);
        return world;
    }

    public void Dispose()
    {
        ClientWorld.Clear();
        Movement.Dispose();
    }
}
