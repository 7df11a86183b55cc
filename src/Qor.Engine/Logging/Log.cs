using Qor.Engine.Core;

namespace Qor.Engine.Logging;

/// <summary>
/// The engine log: information and error lines, to standard error by default (standard output stays
/// free for the lines automation reads) and optionally to a file. Lines go to the sinks of the calling
/// code's engine (<see cref="EngineRuntime.LogSinks"/>), or to the process's when no engine is current.
/// </summary>
public static class Log
{
    /// <summary>The process's sinks: where lines go with no engine, and what engines fall back to.</summary>
    public static LogSinks Process { get; } = new();

    private static LogSinks Sinks => EngineRuntime.CurrentOrNull?.LogSinks ?? Process;

    /// <summary>Raised for every line of the current engine (or the process, with none), after the sinks; used by tests to watch the log.</summary>
    public static event Action<LogLevel, string>? Written
    {
        add => Sinks.Written += value;
        remove => Sinks.Written -= value;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An error that escaped some work: one line on the console, the full details (stack trace) in the log file, or on the console too when verbose.</summary>
    public static void Error(Exception error)
    {
        string message = $"{error.GetType().Name}: {error.Message}";
        var stamp = Stamp(LogLevel.Error);
        Sinks.Write(LogLevel.Error, message, stamp + message, stamp + error);
    }

    /// <summary>Sends the current sinks' console lines somewhere else (null silences them).</summary>
    public static void SetConsole(TextWriter? writer) => Sinks.SetConsole(writer);

    /// <summary>Also appends every line of the current sinks to the file at <paramref name="path"/>; null stops that.</summary>
    public static void SetFile(string? path) => Sinks.SetFile(path);

    private static void Write(LogLevel level, string message)
    {
        Sinks.Write(level, message, Stamp(level) + message);
    }

    private static string Stamp(LogLevel level) => $"{DateTime.Now:HH:mm:ss.fff} [{(level == LogLevel.Error ? "error" : "info")}] ";
}
