/*
 * Checks the static `ClientWorld`: the light lookup with and without a world, and how `Init` and
 * `Clear` replace or remove an island. `ClientWorld` and `WGConfig` hold static state, so the
 * class joins the sandbox collection and each test builds its worlds through its own
 * `SandboxWorld`, disposed afterwards. Destruction is checked only after an engine pass has run.
 */
using System.Numerics;
using Qor.Client;
using Qor.Engine.Core;
using SL;

namespace Qor.Game.Tests.Sandbox;

[Collection(SandboxCollection.Name)]
public sealed class ClientWorldTests : IDisposable
{
    private readonly SandboxWorld sandbox = new();

    public void Dispose() => sandbox.Dispose();

    [Fact]
    public void WithoutAWorldEveryPointIsFullyLit()
    {
        Assert.Null(ClientWorld.Current);
        Assert.Equal(1f, ClientWorld.GetLightMultiplier(new Vector3(3, 1, 3)));
    }

    [Theory]
    [InlineData(5, 3f, 1f, 3f, 0.5f)]      // inside the grid
    [InlineData(5, 3f, -0.5f, 3f, 0.5f)]   // just below zero folds into row 0 (truncation towards zero)
    [InlineData(5, 3f, -1f, 3f, 1f)]       // below the world
    [InlineData(5, 20f, 1f, 3f, 1f)]       // x = WorldSize × XZStep is past the last cell
    [InlineData(5, 19.9f, 1f, 3f, 0.5f)]   // the last cell
    [InlineData(5, 3f, 4f, 3f, 1f)]        // y = WorldHeight is past the top
    [InlineData(2, -1.5f, 1f, 3f, 0.5f)]   // XZStep 2: -1.5 truncates to -1, and -1 / 2 is cell 0
    [InlineData(2, -2.5f, 1f, 3f, 1f)]     // XZStep 2: -2.5 truncates to -2, cell -1
    public void LightMultiplierTruncatesTowardsZeroAndIsOneOutsideTheGrid(int xzStep, float x, float y, float z, float expected)
    {
        // The lookup divides by this step. With 5 and a world of 4 cells the grid spans 20 units:
        // 19.9 truncates to 19 and lands in cell 3, while 20 gives cell 4, which is outside and
        // reads 1.
        WGConfig.InitInstance(new WGConfig { XZStep = xzStep });
        ClientWorld.Init(sandbox.World(size: 4, height: 4, light: 0.5f));

        Assert.Equal(expected, ClientWorld.GetLightMultiplier(new Vector3(x, y, z)));
    }

    [Fact]
    public void InitEquipsTheWorldAndASecondInitDestroysTheFirstIsland()
    {
        var first = sandbox.World();
        ClientWorld.Init(first);
        var root = first.WGResult.RootObject.Transform;
        Assert.Equal(["PlayerCamera", "Light", "WaterSurf"], Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).SceneObject.Name));

        var second = sandbox.World();
        ClientWorld.Init(second);
        EngineRuntime.Current.Pass(0);
        Assert.Same(second, ClientWorld.Current);
        Assert.True(first.WGResult.RootObject.IsDestroyed);
        Assert.False(second.WGResult.RootObject.IsDestroyed);
        Assert.Equal(3, second.WGResult.RootObject.Transform.ChildCount);
    }

    [Fact]
    public void ClearDestroysTheIslandWithItsCommonObjectsAndASecondClearDoesNothing()
    {
        var world = sandbox.World();
        ClientWorld.Init(world);
        // Child 0 is the camera that `Init` added. It is fetched before `Clear`, while the
        // island's hierarchy is still whole, so its own destruction can be checked.
        var camera = world.WGResult.RootObject.Transform.GetChild(0).SceneObject;

        ClientWorld.Clear();
        ClientWorld.Clear();
        EngineRuntime.Current.Pass(0);

        Assert.Null(ClientWorld.Current);
        Assert.True(world.WGResult.RootObject.IsDestroyed);
        Assert.True(camera.IsDestroyed);
    }
}
