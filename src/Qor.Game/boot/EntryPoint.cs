using Qor.Engine.Core;
using Qor.Engine.Logging;
using Qor.SL;

namespace Qor.Server;

/// <summary>
/// Sits in the server start scene: survives the world scene's load, runs the world 0.1 s after asking
/// for it, feeds the world clock every fixed step and stops the listener when it is destroyed.
/// </summary>
public sealed class EntryPoint : Component
{
    /// <summary>Engine seconds between asking for the world scene and running the world in it.</summary>
    public const float RunWorldDelay = 0.1f;

    private ServerStatus? status;

    protected override void OnStart()
    {
        SceneObject.DontDestroyOnLoad(SceneObject);
        Log.Info("Server start");
        // Automation waits for these two lines on standard output.
        Console.Out.WriteLine("enter world");
        Console.Out.WriteLine("gameStarted");
        Console.Out.Flush();
        StartUp.Run("Server start", StartWorld);
    }

    public void StartWorld()
    {
        EngineRuntime.Current.Scenes.Load(BootConfig.I.WorldScene);
        Invoke(() => StartUp.Run("RunWorld", RunWorld), RunWorldDelay);
    }

    public void RunWorld()
    {
        ServerLogic.RunWorld(ServerHelper.RootConfig.World);
        status = new ServerStatus(EngineRuntime.Current);
        InvokeRepeating(LogStatus, ServerStatus.Interval, ServerStatus.Interval);
    }

    private void LogStatus()
    {
        if (status is not null) Log.Info(status.TakeLine(ServerLogic.WorldSimulation, ServerLogic.Server));
    }

    protected override void OnFixedStep() => ServerLogic.FixedStep(Time.FixedDeltaTime);

    protected override void OnDestroy() => ServerLogic.Stop();
}
