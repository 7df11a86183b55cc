using System.Runtime.CompilerServices;
using Qor.Engine.Core;
using Qor.Engine.Logging;

namespace Qor.Engine.Routines;

/// <summary>
/// Awaitables for routines on the main thread: an <c>async</c> method started on the main thread resumes
/// there after each of these (and after any other await, such as a socket operation).
/// </summary>
public static class Routine
{
    /// <summary>Completes after <paramref name="milliseconds"/> of engine time, in a routine phase.</summary>
    public static Task Delay(int milliseconds)
    {
        var runtime = EngineRuntime.Current;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        runtime.Timers.Schedule(() => done.TrySetResult(), Math.Max(0, milliseconds) / 1000.0, 0, null);
        return done.Task;
    }

    /// <summary>Resumes the awaiting routine in the routine phase of the next pass.</summary>
    public static NextPassAwaitable NextPass()
    {
        var runtime = EngineRuntime.Current;
        runtime.RequireMainThread("Waiting for the next pass");
        return new(runtime.Context);
    }

    /// <summary>Starts <paramref name="routine"/> on the main thread; an error that escapes it ends it and is logged.</summary>
    /// <remarks>
    /// The routine runs under the engine's context whoever calls this (a timer, a test thread with a context of
    /// its own), so that every await resumes on the main thread and nothing outside the engine waits for it.
    /// </remarks>
    public static void Start(Func<Task> routine)
    {
        async void Run()
        {
            try
            {
                await routine();
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception error)
            {
                Log.Error(error);
            }
        }
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(EngineRuntime.Current.Context);
        try
        {
            Run();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public readonly struct NextPassAwaitable(MainThreadContext context)
    {
        public Awaiter GetAwaiter() => new(context);

        public readonly struct Awaiter(MainThreadContext context) : INotifyCompletion
        {
            public bool IsCompleted => false;

            public void OnCompleted(Action continuation) => context.PostNextPass(continuation);

            public void GetResult() { }
        }
    }
}
