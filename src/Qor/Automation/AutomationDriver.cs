using Qor.Client;
using Qor.Engine.Core;
using Qor.Engine.Input;
using Qor.Engine.Logging;
using Qor.Engine.Rendering;

namespace Qor.App.Automation;

/// <summary>
/// The scripted side of a run: replays an input script and takes a screenshot, both timed from the moment
/// the first screen is shown (the main menu, or the game screen under <c>play</c>), and keeps the state
/// the run's report is written from at exit.
/// </summary>
internal sealed class AutomationDriver
{
    private readonly InputScriptPlayer? script;
    private readonly string? screenshotPath;
    private readonly double? screenshotAt;
    private readonly bool startsInGame;
    private ScreenshotRequest? screenshot;

    /// <param name="script">The script to replay, already read (so that a bad one fails before the window opens).</param>
    /// <param name="startsInGame">Times count from the game screen rather than from the main menu.</param>
    public AutomationDriver(InputScript? script, string? screenshotPath, double? screenshotAt, bool startsInGame)
    {
        this.script = script is null ? null : new InputScriptPlayer(script);
        this.screenshotPath = screenshotPath;
        this.screenshotAt = screenshotAt;
        this.startsInGame = startsInGame;
    }

    /// <summary>The engine time the script's times count from, once the first screen has shown.</summary>
    public double? StartTime { get; private set; }

    /// <summary>The report as of the last frame.</summary>
    public RunReport? LastReport { get; private set; }

    /// <summary>Why the timed screenshot asked for is not there (not written, or its time never came); null when it is, or none was asked for.</summary>
    public string? ScreenshotProblem => screenshotPath is null || screenshotAt is null ? null : screenshot switch
    {
        null => $"the screenshot was not taken: the first screen never showed, so its time ({screenshotAt} s) was never reached",
        { Succeeded: true } => null,
        { Succeeded: false } failed => $"the screenshot could not be written to {screenshotPath}: {failed.Error}",
        _ => $"the screenshot was not taken: the run ended before its time ({screenshotAt} s after the first screen)",
    };

    /// <summary>Hooks the driver into <paramref name="runtime"/>: its probe lives in the persistent scene and so sees every screen.</summary>
    public void Attach(EngineRuntime runtime)
    {
        if (script is not null) runtime.Input.AddSource(script);
        var probe = new SceneObject("Automation");
        SceneObject.DontDestroyOnLoad(probe);
        probe.AddComponent<AutomationProbe>().Driver = this;
    }

    internal void OnFrame(EngineRuntime runtime)
    {
        if (StartTime is null && IsStartScreen(UIScreenManager.Running?.CurrentScreen))
        {
            StartTime = runtime.Time;
            script?.Start(runtime.Time);
            if (screenshotPath is not null && screenshotAt is { } at)
            {
                screenshot = runtime.Render.RequestScreenshot(screenshotPath, runtime.Time + at);
                Log.Info($"Screenshot of engine time {runtime.Time + at:0.00} s requested: {screenshotPath}");
            }
        }
        LastReport = RunReport.Of(runtime);
    }

    private bool IsStartScreen(UIElementConfig? screen) =>
        screen is not null && (!startsInGame || screen == Qor.SL.ClientHelper.UI.GameScreen);
}
