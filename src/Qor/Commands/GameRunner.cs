using System.Runtime.InteropServices;
using Qor.Engine.Assets;
using Qor.Engine.Core;
using Qor.Engine.Desktop;
using Qor.Engine.Hosting;
using Microsoft.Xna.Framework.Graphics;
using Qor.Engine.Logging;
using Qor.SL;
using Qor.App.Automation;
using Qor.Client;
using Qor.Engine.Input;

namespace Qor.App.Commands;

/// <summary>Runs the game: the dedicated server on the headless host, the client in a window.</summary>
internal static class GameRunner
{
    /// <param name="startsInGame">The run goes straight into a world (<c>play</c>): scripted times count from the game screen.</param>
    public static int Run(GameOptions options, bool startsInGame = false)
    {
        if (options.LogFile is { } logFile) OpenLogFile(logFile);
        // The built-in assets, read before any engine exists to learn the mode, then handed to the engine.
        var assets = new AssetDatabase(options.ResourcesFolder ?? Assets.DefaultRoot);
        var mode = options.Mode ?? assets.Load<BootConfig>(BootConfig.ResourceName).ApplicationMode;
        bool server = mode != ApplicationMode.Client;
        if (server && (options.ScreenshotPath ?? options.InputScriptPath ?? options.ReportPath ?? options.Connect) is not null)
            throw new UsageException("--screenshot, --input-script, --report and --connect: each needs the windowed client; the server has no window");
        if (options.ScreenshotAtSeconds is not null && options.ScreenshotPath is null)
            throw new UsageException("--screenshot-at needs --screenshot <path>");
        if (options.ScreenshotPath is { } screenshot) CheckScreenshotPath(screenshot, options.Overwrite);
        Log.Info($"Qor starting as {(server ? "dedicated server" : "client")} ({mode}), assets in {assets.RootFolder}");
        return server ? RunServer(options, assets) : RunClient(options, assets, startsInGame);
    }

    private static int RunServer(GameOptions options, AssetDatabase assets)
    {
        using var host = new HeadlessHost();
        using var signals = StopOnSignals(host.RequestStop);
        Register(host.Runtime, options, assets);
        OpenFirstScene(host.Runtime);
        host.Run(options.QuitAfterSeconds);
        Log.Info("Qor stopping");
        host.Runtime.Shutdown();
        return Outcome(host.Runtime);
    }

    private static int RunClient(GameOptions options, AssetDatabase assets, bool startsInGame)
    {
        // Read before the window opens, so that a malformed script is one clear error and no window.
        var script = options.InputScriptPath is { } scriptPath ? ReadScript(scriptPath) : null;
        bool timedScreenshot = options.ScreenshotAtSeconds is not null;
        var automation = script is not null || timedScreenshot || options.ReportPath is not null
            ? new AutomationDriver(script, options.ScreenshotPath, options.ScreenshotAtSeconds, startsInGame)
            : null;
        WindowedHost host;
        try
        {
            // Before the window library loads, so that a missing display is the one message the user sees.
            DisplayCheck.RequireDisplay();
            host = new WindowedHost(new WindowedHostOptions
            {
                ScreenshotPath = timedScreenshot ? null : options.ScreenshotPath,
                QuitAfterSeconds = options.QuitAfterSeconds,
            });
        }
        catch (Exception error) when (error is InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            Console.Error.WriteLine($"Qor: the window cannot be opened: {error.Message}");
            return CommandLine.Failure;
        }
        using (host)
        using (StopOnSignals(host.RequestStop))
        {
            Register(host.Runtime, options, assets);
            QuitButton.QuitRequested += host.RequestStop;
            try
            {
                OpenFirstScene(host.Runtime);
                automation?.Attach(host.Runtime);
                if (options.Connect is { } server) StartConnector(server);
                host.Run();
            }
            catch (NoSuitableGraphicsDeviceException error)
            {
                // The one failure of the loop that is about the display: any other fault is reported as what it is.
                Console.Error.WriteLine($"Qor: the window cannot be opened: {error.Message}");
                return CommandLine.Failure;
            }
            catch (Exception error)
            {
                Log.Error(error);
                Console.Error.WriteLine($"Qor: the game stopped on an error: {error.GetType().Name}: {error.Message}");
                return CommandLine.Failure;
            }
            finally
            {
                QuitButton.QuitRequested -= host.RequestStop;
            }
            Log.Info("Qor stopping");
            bool reportFailed = options.ReportPath is { } reportPath && !WriteReport(automation!, reportPath);
            bool screenshotFailed = host.ScreenshotFailed;
            if (automation?.ScreenshotProblem is { } problem)
            {
                Console.Error.WriteLine($"Qor: {problem}");
                screenshotFailed = true;
            }
            return screenshotFailed || reportFailed ? CommandLine.Failure : Outcome(host.Runtime);
        }
    }

    /// <summary>Joins <paramref name="server"/> (host:port, already checked) without the menus, through the client's connector.</summary>
    private static void StartConnector(string server)
    {
        Qor.Client.ServerAddress.TryParse(server, out var address);
        var template = SceneObject.CreateTemplate("ClientToServerConnector");
        var connector = template.AddComponent<Qor.Client.ClientToServerConnector>();
        connector.ServerAddress = address.Host;
        connector.ServerPort = address.Port;
        var instance = SceneObject.Instantiate(template);
        SceneObject.DontDestroyOnLoad(instance);
    }

    private static InputScript ReadScript(string path)
    {
        try
        {
            return InputScript.Load(path);
        }
        catch (InputScriptException bad)
        {
            throw new UsageException($"--input-script: {bad.Message}");
        }
    }

    private static bool WriteReport(AutomationDriver automation, string path)
    {
        if (automation.LastReport is not { } report)
        {
            Console.Error.WriteLine($"Qor: no report for {path}: the run ended before its first frame");
            return false;
        }
        try
        {
            report.Write(path);
            Log.Info($"Report written: {path}");
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Qor: the report cannot be written to {path}: {error.Message}");
            return false;
        }
    }

    /// <summary>A start-up that failed ends the program with its reason and a failure code; otherwise success.</summary>
    private static int Outcome(EngineRuntime runtime)
    {
        if (runtime.Failure is not { } failure) return CommandLine.Success;
        Console.Error.WriteLine($"Qor: {failure}");
        return CommandLine.Failure;
    }

    /// <summary>A screenshot that could not be written would only be found out after the run: its path is checked first.</summary>
    private static void CheckScreenshotPath(string path, bool overwrite)
    {
        if (OutputFile.Problem(path) is { } problem) throw new ToolFailure($"--screenshot: {problem}");
        if (File.Exists(path) && !overwrite)
            throw new ToolFailure($"--screenshot: '{path}' exists; add --overwrite to replace it");
    }

    /// <summary>What the host's engine takes from the command line: its assets and the mode that wins over the boot asset's.</summary>
    private static void Register(EngineRuntime runtime, GameOptions options, AssetDatabase assets)
    {
        runtime.MakeCurrent();
        runtime.Assets = assets;
        Boot.ModeOverride = options.Mode;
    }

    /// <summary>The engine opens the build's first scene, whose boot component takes it from there.</summary>
    private static void OpenFirstScene(EngineRuntime runtime)
    {
        runtime.Assets.Install(runtime);
        runtime.Scenes.LoadNow(0);
    }

    /// <summary>Ctrl+C and SIGTERM end the loop after its current pass, so that the shutdown path runs.</summary>
    private static IDisposable StopOnSignals(Action stop)
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                stop();
            }));
        return new Registrations(registrations);
    }

    private static void OpenLogFile(string path)
    {
        try
        {
            Log.SetFile(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"--log: '{path}' cannot be written: {error.Message}");
        }
    }

    private sealed class Registrations(List<PosixSignalRegistration> items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var item in items) item.Dispose();
        }
    }
}
