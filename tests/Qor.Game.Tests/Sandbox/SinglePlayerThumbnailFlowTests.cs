using Qor.Client;
using Qor.Engine.Assets;
using Qor.Engine.Hosting;
using Qor.Engine.Logging;
using Qor.Engine.UI;
using Qor.Game.Tests.Boot;
using Qor.SL;
using Qor.Test;
using SL;

namespace Qor.Game.Tests.Sandbox;

/// <summary>The authored single-player panel with its thumbnail, on the engine's clock with real workers behind it.</summary>
[Collection(SandboxCollection.Name)]
public sealed class SinglePlayerThumbnailFlowTests : IDisposable
{
    private readonly IDisposable assets;
    private readonly AssetDatabase database = RepoResources.Open();
    // The thumbnail is painted on a worker thread: every pass leaves it a millisecond of real time.
    private readonly TestHost host = new() { RealMillisecondsPerPass = 1 };
    private readonly List<string> errors = [];

    public SinglePlayerThumbnailFlowTests()
    {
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
        ClientWorld.Clear();
        host.Runtime.Shutdown();
        host.Dispose();
        assets.Dispose();
    }

    private void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Error) lock (errors) errors.Add(message);
    }

    private void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"not reached in time; errors: {string.Join(" | ", errors)}");
            host.Step();
        }
    }

    private static ulong ExpectedHash(int sizeIndex, int seed)
    {
        var config = WGConfig.I;
        var parameters = WorldSizes.Params(sizeIndex, seed);
        var land = WorldGenerator.GenerateLand(parameters, config, RandomConfig.I);
        return IslandPreviewPainter.Paint(land, parameters, config, IslandThumbnailService.ThumbnailSide).PixelHash();
    }

    [Fact]
    public void ThePanelShowsTheIslandOfItsSeedAndFollowsTheSlider()
    {
        // The test framework puts its own synchronisation context on this thread after the constructor; the
        // engine's must be the current one, or routines would resume off the main thread.
        host.Runtime.MakeCurrent();
        host.Runtime.Scenes.LoadNow(0);
        host.Step();
        UIScreenManager.I.ShowNext(ClientHelper.UI.SinglePlayerScreen!);
        host.Step();
        var panel = UIScreenManager.I.CurrentScreenObject!;
        var view = panel.GetComponentInChildren<IslandThumbnailView>()!;
        var creator = panel.GetComponentInChildren<SinglePlayerWorldCreator>()!;
        Assert.NotNull(view.Thumbnail);

        // The panel proposes a random seed when it opens; the thumbnail shows that one.
        int proposed = SinglePlayerWorldCreator.Seed(creator.RandomInput!.Value);
        StepUntil(() => view.Shown is { } shown && shown.Seed == proposed);
        Assert.Equal(creator.SizeInput!.Selected, view.Shown!.SizeIndex);
        Assert.Equal(ExpectedHash(view.Shown.SizeIndex, proposed), view.Shown.Preview.PixelHash());
        Assert.Equal(view.Shown.Preview.Pixels, view.Thumbnail!.Pixels!.Pixels);

        creator.RandomInput.Value = proposed == 777 ? 778 : 777;
        int chosen = SinglePlayerWorldCreator.Seed(creator.RandomInput.Value);
        StepUntil(() => view.Shown!.Seed == chosen);
        Assert.Equal(ExpectedHash(view.Shown!.SizeIndex, chosen), PixelHashOf(view.Thumbnail.Pixels));
        lock (errors) Assert.Empty(errors);
    }

    private static ulong PixelHashOf(PixelImage image)
    {
        var hash = new Fnv1a();
        foreach (var pixel in image.Pixels)
        {
            hash.Add(pixel.R);
            hash.Add(pixel.G);
            hash.Add(pixel.B);
        }
        return hash.Value;
    }
}
