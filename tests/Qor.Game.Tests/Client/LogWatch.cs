/*
 * Subscribes to the static Log.Written event when created and unsubscribes on Dispose, so a test
 * holds it in a using and counts what was logged in between.
 */
using Qor.Engine.Logging;

namespace Qor.Game.Tests.Client;

/// <summary>Collects the log lines written on the test's own thread while it lives.</summary>
internal sealed class LogWatch : IDisposable
{
    private readonly int thread = Environment.CurrentManagedThreadId;
    public readonly List<(LogLevel Level, string Message)> Lines = [];

    public LogWatch() => Log.Written += OnLog;

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public int Count(string part) => Lines.Count(l => l.Message.Contains(part, StringComparison.Ordinal));

    public void Dispose() => Log.Written -= OnLog;

    private void OnLog(LogLevel level, string message)
    {
        // Lines from other threads, such as tests running in parallel, would spoil exact counts.
        if (Environment.CurrentManagedThreadId == thread) lock (Lines) Lines.Add((level, message));
    }
}
