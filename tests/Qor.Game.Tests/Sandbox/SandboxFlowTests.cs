using System.Numerics;
using Qor.Client;
using Qor.Engine.Core;
using Qor.Engine.Assets;
using Qor.Engine.Hosting;
using Qor.Engine.Input;
using Qor.Engine.Logging;
using Qor.Game.Tests.Boot;
using Qor.SL;
using Qor.Test;
using SL;

namespace Qor.Game.Tests.Sandbox;

/// <summary>
/// The authored client on a virtual clock, without a window: boot, main menu, the single-player panel's
/// creation of a small island under the overlay, the game screen, and the character walking on it.
/// </summary>
[Collection(SandboxCollection.Name)]
public sealed class SandboxFlowTests : IDisposable
{
    private readonly IDisposable assets;
    private readonly TestHost host = new();
    private readonly List<string> overlay = [];
    private readonly List<string> errors = [];
    private SinglePlayerWorldCreator? creator;

    public SandboxFlowTests()
    {
        var database = RepoResources.Open();
        assets = Assets.Use(database);
        database.Install(host.Runtime);
        BootConfig.InitInstance(database.Load<BootConfig>(BootConfig.ResourceName));
        WGConfig.InitInstance(database.Load<WGConfig>(WGConfig.ResourceName));
        ClientSettings.FilePath = Path.Combine(Path.GetTempPath(), $"qor-settings-{Guid.NewGuid():N}.json");
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        SinglePlayerWorldCreator.AutoStart = null;
        ClientWorld.Clear();
        host.Runtime.Shutdown();
        host.Dispose();
        assets.Dispose();
    }

    private void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Error) errors.Add(message);
    }

    private UIScreenManager Manager => UIScreenManager.I;

    /// <summary>Steps until <paramref name="condition"/> holds, noting each new overlay text as it appears.</summary>
    private void StepUntil(Func<bool> condition, int maxPasses = 200_000)
    {
        // The test runner may have put its own synchronisation context on this thread since the constructor;
        // the creation routine must resume on the engine's.
        host.Runtime.MakeCurrent();
        for (int i = 0; i < maxPasses && !condition(); i++)
        {
            host.Step();
            creator ??= Manager.CurrentScreenObject?.GetComponent<SinglePlayerWorldCreator>();
            string shown = Manager.IsLoadingShown ? Manager.LoadingText : "(hidden)";
            if (overlay.Count == 0 || overlay[^1] != shown) overlay.Add(shown);
        }
        Assert.True(condition(), $"not reached within {maxPasses} passes; errors: {string.Join(" | ", errors)}");
    }

    [Fact]
    public void TheClientBootsIntoTheMainMenu()
    {
        host.Runtime.Scenes.LoadNow(0);
        host.Step();

        Assert.Same(ClientHelper.UI.MainMenuScreen, Manager.CurrentScreen);
        Assert.False(Manager.IsLoadingShown);
        Assert.Empty(errors);
    }

    [Fact]
    public void AnInterfaceWithoutItsSystemTemplateEndsTheStartNamingTheField()
    {
        ClientHelper.UI.UISystemTemplate = null;
        host.Runtime.Scenes.LoadNow(0);
        host.Step();

        Assert.Contains("UIRoster.UISystemTemplate", host.Runtime.Failure);
    }

    [Fact]
    public void PlayCreatesTheIslandUnderTheOverlayAndTheCharacterWalksOnIt()
    {
        SinglePlayerWorldCreator.AutoStart = (0, 5);
        host.Runtime.Scenes.LoadNow(0);
        StepUntil(() => Manager.CurrentScreen == ClientHelper.UI.GameScreen);

        Assert.Equal(["Loading...", .. GenerationStages, "Place Player", "(hidden)"], overlay);
        Assert.Equal(3, Manager.OpenedScreens.Count);
        var world = Assert.IsType<SinglePlayerClientWorld>(ClientWorld.Current);
        var player = Assert.IsType<SinglePlayerController>(world.Player);
        Assert.InRange(player.Position.X, 0f, 125f);
        Assert.InRange(player.Position.Z, 0f, 125f);
        Assert.Equal(100f, player.Position.Y);

        var states = SLHelper.Params.SurfaceStates;
        StepUntil(() => player.SurfState == states.OnGround || player.SurfState == states.OnWater);
        Vector3 landed = player.Position;

        host.Runtime.Input.SetKey(Key.W, true);
        host.Advance(2.0);
        host.Runtime.Input.SetKey(Key.W, false);
        host.Advance(1.0);

        Assert.True(Vector3.Distance(landed, player.Position) > 2f, $"walked from {landed} only to {player.Position}");
        Assert.Empty(errors);

        // Trees near the camera drop their leaves; those far off do not (once a check, each second, has seen the camera at rest).
        host.Advance(1.5);
        var leaves = new List<TreeLeavsParticles>();
        world.WGResult.RootObject.GetComponentsInChildren(leaves);
        var camera = host.Runtime.Render.MainCamera!.Transform.Position;
        Assert.Contains(leaves, l => l.Enable && l.ParticleSystem!.ParticleCount > 0);
        // The camera bobs with the waves, so trees right at the edge may have been checked either side of it.
        var clear = leaves.Where(l => MathF.Abs(Vector3.Distance(camera, l.Transform.Position) - TreeLeavsParticles.ShowDistance) > 3f);
        Assert.All(clear, l => Assert.Equal(TreeLeavsParticles.IsNear(camera, l.Transform.Position), l.Enable));

        // The stages that ran on a worker built the same island as a generation that runs them all in turn.
        var direct = new WorldGenerator();
        foreach (var _ in direct.Generate(SinglePlayerWorldCreator.Params(0, 5))) { }
        var made = WorldGenerationSummary.Of(creator!.LastGenerator!);
        var expected = WorldGenerationSummary.Of(direct);
        Assert.Equal((expected.LandHash, expected.VerticesHash, expected.WavesHash, expected.LightingHash),
            (made.LandHash, made.VerticesHash, made.WavesHash, made.LightingHash));
    }

    [Fact]
    public void AFailedGenerationShowsTheErrorAndLeadsBackToTheMainMenu()
    {
        // A world generator without land material fails in its mesh stage.
        var broken = RepoResources.Open().Load<WGConfig>(WGConfig.ResourceName);
        broken.LandMaterial = null;
        WGConfig.InitInstance(broken);
        SinglePlayerWorldCreator.AutoStart = (0, 5);
        host.Runtime.Scenes.LoadNow(0);
        StepUntil(() => Manager.LoadingBackButton!.SceneObject.ActiveInHierarchy);

        Assert.True(Manager.IsLoadingShown, string.Join(" | ", overlay) + " // " + string.Join(" | ", errors));
        Assert.Contains("could not be created", Manager.LoadingText);
        Assert.Contains("LandMaterial", Manager.LoadingText);
        Assert.Null(ClientWorld.Current);
        Assert.NotEmpty(errors);

        host.Step();
        var back = Manager.LoadingBackButton!.Rect.Center;
        host.Runtime.Input.AddPointer(PointerKind.Down, back);
        host.Step();
        host.Runtime.Input.AddPointer(PointerKind.Up, back);
        host.Step(2);

        Assert.Same(ClientHelper.UI.MainMenuScreen, Manager.CurrentScreen);
        Assert.False(Manager.IsLoadingShown);
    }

    private static readonly string[] GenerationStages =
    [
        WGStages.GenerateLandscape, WGStages.LandToMesh, WGStages.Mapping, WGStages.PlaceProps,
        WGStages.PlacePropsCompleted, WGStages.WaterToMesh, WGStages.CalculateLighting,
    ];
}
