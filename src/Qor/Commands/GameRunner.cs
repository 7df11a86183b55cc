using System.Runtime.InteropServices;
using Qor.Engine.Assets;
using Qor.Engine.Core;
using Qor.Engine.Desktop;
using Qor.Engine.Hosting;
using Microsoft.Xna.Framework.Graphics;
using Qor.Engine.Logging;
using Qor.SL;

namespace Qor.App.Commands;

/// <summary>Runs the game: the dedicated server on the headless host, the client in a window.</summary>
internal static class GameRunner
{
    public static int Run(GameOptions options)
    {
        if (options.LogFile is { } logFile) OpenLogFile(logFile);
        var mode = options.Mode ?? Assets.Load<BootConfig>(BootConfig.ResourceName).ApplicationMode;
        Boot.ModeOverride = options.Mode;
        bool server = mode != ApplicationMode.Client;
        if (server && options.ScreenshotPath is not null)
            throw new UsageException("--screenshot needs the windowed client; the server has no window");
        Log.Info($"Qor starting as {(server ? "dedicated server" : "client")} ({mode}), assets in {Assets.Database.RootFolder}");
        return server ? RunServer(options) : RunClient(options);
    }

    private static int RunServer(GameOptions options)
    {
        using var host = new HeadlessHost();
        using var signals = StopOnSignals(host.RequestStop);
        OpenFirstScene(host.Runtime);
        host.Run(options.QuitAfterSeconds);
        Log.Info("Qor stopping");
        host.Runtime.Shutdown();
        return Outcome(host.Runtime);
    }

    private static int RunClient(GameOptions options)
    {
        WindowedHost host;
        try
        {
            // Before the window library loads, so that a missing display is the one message the user sees.
            DisplayCheck.RequireDisplay();
            host = new WindowedHost(new WindowedHostOptions
            {
                ScreenshotPath = options.ScreenshotPath,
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
            OpenFirstScene(host.Runtime);
            try
            {
                host.Run();
            }
            catch (Exception error) when (error is NoSuitableGraphicsDeviceException or InvalidOperationException)
            {
                Console.Error.WriteLine($"Qor: the window cannot be opened: {error.Message}");
                return CommandLine.Failure;
            }
            Log.Info("Qor stopping");
            return host.ScreenshotFailed ? CommandLine.Failure : Outcome(host.Runtime);
        }
    }

    /// <summary>A start-up that failed ends the program with its reason and a failure code; otherwise success.</summary>
    private static int Outcome(EngineRuntime runtime)
    {
        if (runtime.Failure is not { } failure) return CommandLine.Success;
        Console.Error.WriteLine($"Qor: {failure}");
        return CommandLine.Failure;
    }

    /// <summary>The engine opens the build's first scene, whose boot component takes it from there.</summary>
    private static void OpenFirstScene(EngineRuntime runtime)
    {
        Assets.Database.Install(runtime);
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
