using System.Globalization;
using System.Numerics;
using Qor.Client;
using Qor.Engine.Core;
using Qor.Engine.Rendering;
using Qor.Engine.Routines;
using Qor.Engine.UI;
using Qor.SL;
using SL;

namespace Qor.Test;

/// <summary>
/// The single-player panel: on Start it generates an island from the chosen size and seed stage by stage
/// under the loading overlay, drops the player's character above it, publishes the world and shows the game
/// screen. A failure shows its reason on the overlay with a way back to the main menu.
/// </summary>
public sealed class SinglePlayerWorldCreator : Component
{
    /// <summary>The waits between stages, in engine milliseconds, that let the overlay be drawn.</summary>
    public const int StageWaitMilliseconds = 100;

    public const string LoadingText = "Loading...";

    public const string PlacePlayerText = "Place Player";

    /// <summary>
    /// The stages that only compute grids and arrays, touching no scene object, collider or other engine
    /// state: they run on a worker so that the window keeps drawing the overlay meanwhile. The rest build
    /// objects and colliders, which belong to the main thread. Order and results are the same either way.
    /// </summary>
    private static readonly HashSet<string> OffMainThread = [WGStages.GenerateLandscape, WGStages.WaterToMesh, WGStages.CalculateLighting];

    /// <summary>Overlay texts of a creation: the first, one per generation stage, and the placement.</summary>
    private const int ProgressSteps = 9;

    /// <summary>The player's character template.</summary>
    public SinglePlayerController? SinglePlayerController;

    public DropDown? SizeInput;

    public Slider? RandomInput;

    public Button? StartButton;

    /// <summary>Shows the seed the slider stands at.</summary>
    public Label? SeedText;

    /// <summary>
    /// A world to start as soon as the panel opens, as its Start button would, with these choices; set by
    /// the automation's <c>play</c> command and used once.
    /// </summary>
    public static (int SizeIndex, int Seed)? AutoStart { get; set; }

    /// <summary>The generator of the last creation, kept for tools and tests that inspect the island.</summary>
    public WorldGenerator? LastGenerator { get; private set; }

    protected override void OnStart()
    {
        if (StartButton is not null) StartButton.Clicked += Create;
        if (RandomInput is not null)
        {
            RandomInput.ValueChanged += ShowSeed;
            // Every opening of the panel proposes a new island.
            RandomInput.Value = RandomInput.Min + (float)Random.Shared.NextDouble() * (RandomInput.Max - RandomInput.Min);
            ShowSeed(RandomInput.Value);
        }
        if (AutoStart is { } start)
        {
            AutoStart = null;
            if (SizeInput is not null) SizeInput.Selected = start.SizeIndex;
            Routine.Start(() => CreateWorld(start.SizeIndex, start.Seed));
        }
    }

    protected override void OnDestroy()
    {
        if (StartButton is not null) StartButton.Clicked -= Create;
        if (RandomInput is not null) RandomInput.ValueChanged -= ShowSeed;
    }

    /// <summary>Starts creating the island of the panel's choices and returns at once.</summary>
    public void Create()
    {
        int size = SizeInput?.Selected ?? 0;
        int seed = Seed(RandomInput?.Value ?? 0f);
        Routine.Start(() => CreateWorld(size, seed));
    }

    /// <summary>The seed of a slider value: truncated towards zero (12.9 gives 12, −3.7 gives −3), clamped to the 32-bit range.</summary>
    public static int Seed(float sliderValue) =>
        float.IsNaN(sliderValue) ? 0 : (int)Math.Clamp(MathF.Truncate(sliderValue), int.MinValue, (float)int.MaxValue - 128f);

    /// <summary>Parameters of size choice <paramref name="sizeIndex"/> (any unknown choice gives 100 × 100) and <paramref name="seed"/>.</summary>
    public static WGParams Params(int sizeIndex, int seed) => WorldSizes.Params(sizeIndex, seed);

    /// <summary>
    /// Where the character starts: at the world's height, between the island's corner at the origin and its
    /// centre, drawn from a generator with the world's own seed.
    /// </summary>
    public static Vector3 PlacementPoint(WGParams parameters, int xzStep)
    {
        var random = new SLRandom32(parameters.RandomValue);
        int half = xzStep * (parameters.WorldSize / 2);
        int x = random.Range(0, half);
        int z = random.Range(0, half);
        return new Vector3(x, parameters.WorldHeight, z);
    }

    /// <summary>The creation routine; the overlay names each stage while it runs and shows the share done.</summary>
    public async Task CreateWorld(int sizeIndex, int seed)
    {
        var manager = UIScreenManager.I;
        try
        {
            manager.ShowLoading(LoadingText, 0f);
            SceneObject.SetActive(false);
            var generator = new WorldGenerator();
            LastGenerator = generator;
            var parameters = Params(sizeIndex, seed);
            int step = 0;
            using (var stages = generator.Generate(parameters).GetEnumerator())
            {
                // The work of each request is the stage the previous one named; the first sets the island up.
                string? work = null;
                while (work is not null && OffMainThread.Contains(work) ? await Task.Run(stages.MoveNext) : stages.MoveNext())
                {
                    await Routine.Delay(StageWaitMilliseconds);
                    work = stages.Current;
                    manager.ShowLoading(work, ++step / (float)ProgressSteps);
                }
            }
            await Routine.Delay(StageWaitMilliseconds);
            manager.ShowLoading(PlacePlayerText, ++step / (float)ProgressSteps);
            await Routine.Delay(StageWaitMilliseconds);

            var template = SinglePlayerController
                ?? throw new InvalidOperationException($"The SinglePlayerWorldCreator on '{Name}' has no SinglePlayerController template set.");
            var world = generator.LastResult;
            // The island's land and props are drawn in batches per chunk; the sea, camera and character
            // that move go under the root only after this.
            StaticBatching.Combine(world.RootObject);
            var character = SceneObject.Instantiate(template, PlacementPoint(parameters, WGConfig.I.XZStep), Quaternion.Identity, world.RootObject.Transform);
            var clientWorld = world.RootObject.AddComponent<SinglePlayerClientWorld>();
            ClientWorld.Init(clientWorld.Init(DateTime.Now, character, world));

            var gameScreen = ClientHelper.UI.GameScreen
                ?? throw new InvalidOperationException("The configuration UIRoster.GameScreen is not set.");
            manager.ShowNext(gameScreen);
            manager.HideLoading();
        }
        catch (Exception error)
        {
            // The half-built island goes, so that the way back starts clean.
            if (LastGenerator?.LastResult?.RootObject is { IsDestroyed: false } root && ClientWorld.Current?.WGResult.RootObject != root)
                SceneObject.Destroy(root);
            manager.ShowError($"The island (size {sizeIndex}, seed {seed}) could not be created.", error);
        }
    }

    private void ShowSeed(float value)
    {
        if (SeedText is not null) SeedText.Text = Seed(value).ToString(CultureInfo.InvariantCulture);
    }
}
