using Qor.Engine.Core;
using Qor.Engine.Logging;

namespace Qor.SL;

/// <summary>
/// The start-up steps that the application cannot run without (boot, server start, running the world).
/// A failure in one of them ends the program with the reason, instead of leaving a process that runs
/// its loop with nothing to do.
/// </summary>
internal static class StartUp
{
    public static void Run(string step, Action action)
    {
        try
        {
            action();
        }
        catch (Exception error)
        {
            Log.Error(error);
            EngineRuntime.Current.Fail($"{step} failed: {error.Message}");
        }
    }
}
