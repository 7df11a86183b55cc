/*
 * Runs the authored boot scenes in a TestHost and checks what happens, in which order and at what
 * virtual time. The constructor captures the console, installs the repository's assets and records
 * scene loads and log lines in one shared event list, so their relative order can be asserted. A
 * test sets the boot mode before it loads scene 0, since booting reads it, and then steps or
 * advances the clock. Console, log and assets are process-wide state, which Dispose puts back.
 */
using Qor.Engine.Assets;
using Qor.Engine.Hosting;
using Qor.Engine.Logging;
using Qor.Server;
using Qor.SL;

namespace Qor.Game.Tests.Boot;

/// <summary>The authored boot scenes run on a virtual clock: boot, server start, world scene, the delayed world run, shutdown.</summary>
[Collection(BootCollection.Name)]
public sealed class BootFlowTests : IDisposable
{
    private readonly List<string> events = [];
    private readonly StringWriter standardOutput = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the console's real writer,
    /// not the capturing one.
    /// </summary>
    private readonly TextWriter previousOutput = Console.Out;
    private readonly IDisposable assets;
    private readonly TestHost host = new();

    public BootFlowTests()
    {
        Console.SetOut(standardOutput);
        var database = RepoResources.Open();
        assets = Assets.Use(database);
        database.Install(host.Runtime);
        // Notes the output written so far along with the scene, which shows whether a line was
        // printed before or after that load.
        host.Runtime.Scenes.Loaded += scene => events.Add($"scene {scene.Name} after output [{Output()}]");
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        // Log is static, so a handler left attached would keep this instance alive and record the
        // lines of later tests.
        Log.Written -= OnLog;
        Console.SetOut(previousOutput);
        host.Dispose();
        assets.Dispose();
    }

    /// <summary>
    /// Adds the virtual time in seconds to each line; the timing tests read it back from the text.
    /// </summary>
    private void OnLog(LogLevel level, string message) => events.Add($"{level}: {message} at {host.Runtime.Time:0.00}");

    /// <summary>
    /// Turns line ends into bars so that expected text is the same on each platform: two printed
    /// lines read "enter world|gameStarted|".
    /// </summary>
    private string Output() => standardOutput.ToString().ReplaceLineEndings("|");

    [Theory]
    [InlineData(ApplicationMode.Server)]
    [InlineData(ApplicationMode.Admin)]
    public void AnyModeButClientStartsTheServerAndLoadsTheWorldScene(ApplicationMode mode)
    {
        Qor.SL.Boot.ModeOverride = mode;
        host.Runtime.Scenes.LoadNow(0);
        host.Step(2);

        Assert.Equal(mode, BootConfig.I.ApplicationMode);
        // The first log line comes third, so nothing was logged before both scenes were loaded.
        Assert.Equal(["scene BootScene after output []", "scene ServerStartScene after output []"], events.Take(2));
        Assert.Equal("Info: Server start at 0.04", events[2]);
        // Both lines are printed after the server start scene has loaded and before the world
        // scene has.
        Assert.Equal("scene WorldScene after output [enter world|gameStarted|]", events[3]);
        Assert.Equal(2, host.Runtime.Scenes.Active.BuildIndex);
        // The entry point must outlive the change of scene, and exist once.
        Assert.Single(host.Runtime.Scenes.Persistent.Roots, r => r.GetComponent<EntryPoint>() is not null);
    }

    [Fact]
    public void TheWorldRunsATenthOfASecondAfterItsSceneWasAskedFor()
    {
        Qor.SL.Boot.ModeOverride = ApplicationMode.Server;
        host.Runtime.Scenes.LoadNow(0);
        host.Step(2);
        Assert.Equal("Info: Server start at 0.04", events[2]);
        // The world scene has been loaded within the two steps before this, so the delay is
        // measured from here.
        double asked = host.Runtime.Time;
        // 0.08 seconds is still short of the 0.1 second delay; the further 0.04 below brings the
        // total to 0.12 and past it.
        host.Advance(0.08);
        Assert.DoesNotContain(events, e => e.Contains("Init Spawn"));

        host.Advance(0.04);
        var run = Assert.Single(events, e => e.StartsWith("Info: Init Spawn", StringComparison.Ordinal));
        Assert.Contains(events, e => e.StartsWith("Info: Run Simulation", StringComparison.Ordinal));
        // Takes the number after the last " at ", skipping its four characters, because the
        // message itself could contain that word.
        double ranAt = double.Parse(run[(run.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..], System.Globalization.CultureInfo.InvariantCulture);
        // Time moves in whole passes, so the run may come up to one pass late but not early; the
        // 1e-6 absorbs rounding.
        Assert.InRange(ranAt - asked, 0.1 - 1e-6, 0.1 + host.PassSeconds + 1e-6);
    }

    [Fact]
    public void FixedStepsDriveTheWorldClockOnlyOnceTheWorldRuns()
    {
        Qor.SL.Boot.ModeOverride = ApplicationMode.Server;
        host.Runtime.Scenes.LoadNow(0);
        host.Step(3);
        // Loading the scenes is not enough: the world is still waiting for its delay after three
        // steps.
        Assert.False(ServerLogic.IsWorldRunning);

        host.StepUntil(() => ServerLogic.IsWorldRunning);
        var clock = ServerLogic.WorldTime;
        // Both properties must lead to one clock, or the ticks counted below could belong to
        // another.
        Assert.Same(ServerLogic.WorldSimulation.ProjectTime, clock);
        int before = clock.CurrentTick;
        host.Advance(1.0);

        // 0.2 s ticks: five in a second of fixed steps, give or take the remainder.
        Assert.InRange(clock.CurrentTick - before, 4, 5);
    }

    [Fact]
    public void ShuttingDownStopsTheServerThroughTheEntryPoint()
    {
        Qor.SL.Boot.ModeOverride = ApplicationMode.Server;
        host.Runtime.Scenes.LoadNow(0);
        // Half a second is well past the 0.1 second delay, so the shutdown meets a running world.
        host.Advance(0.5);

        host.Runtime.Shutdown();

        Assert.Contains(events, e => e.StartsWith("Info: Server stop", StringComparison.Ordinal));
        Assert.Empty(host.Runtime.Scenes.Persistent.Roots);
    }

    [Fact]
    public void TheClientModePublishesTheConfigurationShowsTheMainMenuAndRemovesTheBootObject()
    {
        Qor.SL.Boot.ModeOverride = ApplicationMode.Client;
        // A new name in the temp folder keeps the test away from a user's own settings file.
        Qor.Client.ClientSettings.FilePath = Path.Combine(Path.GetTempPath(), $"qor-settings-{Guid.NewGuid():N}.json");
        var scene = host.Runtime.Scenes.LoadNow(0);
        host.Step(3);

        Assert.Equal(ApplicationMode.Client, BootConfig.I.ApplicationMode);
        // Client mode loads no further scene: the boot scene stays active but is left empty.
        Assert.Same(scene, host.Runtime.Scenes.Active);
        Assert.Empty(scene.Roots);
        Assert.Same(ClientHelper.UI.MainMenuScreen, Qor.Client.UIScreenManager.I.CurrentScreen);
        Assert.DoesNotContain(events, e => e.StartsWith("Error", StringComparison.Ordinal));
        Assert.Equal("", Output());
    }

    [Fact]
    public void AClientBootWithoutItsRootConfigurationFailsTheEngine()
    {
        Qor.SL.Boot.ModeOverride = ApplicationMode.Client;
        // Changes the loaded object itself. The boot scene refers to that same object, so the boot
        // component then finds the configuration missing.
        Assets.Load<BootConfig>(BootConfig.ResourceName).ClientRootConfig = null;

        var scene = host.Runtime.Scenes.LoadNow(0);
        host.Step();

        Assert.Equal("Boot failed: The configuration BootConfig.ClientRootConfig is not set.", host.Runtime.Failure);
        Assert.Empty(scene.Roots);
    }

    [Fact]
    public void WithoutTheBootSceneTheFirstReadLoadsTheBuiltInBootConfig()
    {
        // A fresh engine has nothing published: the first read loads the asset.
        using var fresh = new TestHost();
        using var builtIn = Assets.Use(RepoResources.Open());
        ReadsTheBuiltInBootConfig();
    }

    /// <summary>
    /// The first read loads and publishes the asset; the second must return the same object, and
    /// the helpers must read through it.
    /// </summary>
    private static void ReadsTheBuiltInBootConfig()
    {
        var config = BootConfig.I;

        Assert.Same(Assets.Load<BootConfig>(BootConfig.ResourceName), config);
        Assert.Same(config, BootConfig.I);
        Assert.Equal("0.0.1", SLHelper.Version);
        Assert.Same(config.ServerRootConfig, ServerHelper.RootConfig);
    }

    [Fact]
    public void ABuiltInBootConfigIsReplacedByTheBootComponentsOwn()
    {
        var stranger = new BootConfig();
        // Publishes another configuration first, so the test shows that booting overwrites it
        // instead of keeping what is there.
        BootConfig.InitInstance(stranger);
        Qor.SL.Boot.ModeOverride = ApplicationMode.Server;
        host.Runtime.Scenes.LoadNow(0);

        // No step is needed in between, as the configuration is already replaced when LoadNow
        // returns.
        Assert.NotSame(stranger, BootConfig.I);
        Assert.Same(Assets.Load<BootConfig>(BootConfig.ResourceName), BootConfig.I);
    }
}
