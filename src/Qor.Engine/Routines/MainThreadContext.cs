using Qor.Engine.Logging;

namespace Qor.Engine.Routines;

/// <summary>
/// The synchronisation context of the engine's main thread: work posted from any thread (an await's
/// continuation, a socket completion) runs in the routine phase of the next pass. An error that escapes
/// posted work ends that piece of work and goes to the error log; the loop goes on.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly object gate = new();
    private List<(SendOrPostCallback Callback, object? State)> incoming = [];
    private List<(SendOrPostCallback Callback, object? State)> running = [];
    private List<Action> nextPass = [];
    private List<Action> nextPassRunning = [];
    private int mainThreadId = -1;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Number of posted items waiting for the next routine phase.</summary>
    public int PendingCount
    {
        get { lock (gate) return incoming.Count + nextPass.Count; }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (gate) incoming.Add((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception error) { failure = error; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure is not null) throw new InvalidOperationException("Work sent to the main thread failed.", failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    internal void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Queues <paramref name="continuation"/> for the routine phase of the next pass (not this one).</summary>
    internal void PostNextPass(Action continuation)
    {
        lock (gate) nextPass.Add(continuation);
    }

    /// <summary>Called at the start of a pass: what waited for "the next pass" becomes due in this one.</summary>
    internal void BeginPass()
    {
        lock (gate) (nextPassRunning, nextPass) = (nextPass, nextPassRunning);
    }

    /// <summary>Runs what was posted before this call; what is posted while it runs waits for the next pass.</summary>
    internal void RunPending()
    {
        lock (gate) (running, incoming) = (incoming, running);
        foreach (var continuation in nextPassRunning) Run(static s => ((Action)s!)(), continuation);
        nextPassRunning.Clear();
        for (int i = 0; i < running.Count; i++) Run(running[i].Callback, running[i].State);
        running.Clear();
    }

    private void Run(SendOrPostCallback callback, object? state)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            callback(state);
        }
        catch (Exception error)
        {
            Log.Error(error);
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
