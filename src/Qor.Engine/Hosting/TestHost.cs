using Qor.Engine.Core;

namespace Qor.Engine.Hosting;

/// <summary>
/// Drives an engine pass by pass on a virtual clock, for tests: "wait one second" takes no real time.
/// Create it on the thread that will step it.
/// </summary>
public sealed class TestHost : IDisposable
{
    public TestHost(float passSeconds = EngineRuntime.DefaultFixedDeltaTime)
    {
        PassSeconds = passSeconds;
        Runtime = new EngineRuntime();
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Engine time that each <see cref="Step()"/> covers.</summary>
    public float PassSeconds { get; set; }

    /// <summary>
    /// Real time slept after every pass (0 by default): tests whose work runs on worker threads or waits for
    /// sockets give it room to arrive between passes.
    /// </summary>
    public int RealMillisecondsPerPass { get; set; }

    public void Step()
    {
        Runtime.Pass(PassSeconds);
        if (RealMillisecondsPerPass > 0) Thread.Sleep(RealMillisecondsPerPass);
    }

    public void Step(int passes)
    {
        for (int i = 0; i < passes; i++) Step();
    }

    /// <summary>Steps until at least <paramref name="seconds"/> of engine time have passed.</summary>
    public void Advance(double seconds)
    {
        double end = Runtime.Time + seconds - 1e-9;
        while (Runtime.Time < end) Step();
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxPasses"/> passes.</summary>
    public void StepUntil(Func<bool> condition, int maxPasses = 10_000)
    {
        for (int i = 0; i < maxPasses; i++)
        {
            if (condition()) return;
            Step();
        }
        if (!condition()) throw new TimeoutException($"The condition did not hold within {maxPasses} passes.");
    }

    /// <summary>Steps until <paramref name="task"/> ends (with <see cref="RealMillisecondsPerPass"/>, real socket completions arrive between passes).</summary>
    public void StepUntilDone(Task task, int maxPasses = 10_000)
    {
        for (int i = 0; i < maxPasses && !task.IsCompleted; i++) Step();
        if (!task.IsCompleted) throw new TimeoutException($"The task did not end within {maxPasses} passes.");
        task.GetAwaiter().GetResult();
    }

    public void Dispose() => Runtime.Dispose();
}
