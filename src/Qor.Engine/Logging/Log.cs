namespace Qor.Engine.Logging;

/// <summary>
/// The engine log: information and error lines, to standard error by default (standard output stays
/// free for the lines automation reads) and optionally to a file.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static TextWriter console = Console.Error;
    private static StreamWriter? file;

    /// <summary>Raised for every line written, after the sinks; used by tests to watch the log.</summary>
    public static event Action<LogLevel, string>? Written;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Error(Exception error) => Write(LogLevel.Error, error.ToString());

    /// <summary>Sends the console sink somewhere else (null silences it).</summary>
    public static void SetConsole(TextWriter? writer)
    {
        lock (gate) console = writer ?? TextWriter.Null;
    }

    /// <summary>Also appends every line to the file at <paramref name="path"/>; null stops that.</summary>
    public static void SetFile(string? path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            if (path is null) return;
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (directory is not null) Directory.CreateDirectory(directory);
            file = new StreamWriter(path, append: true) { AutoFlush = true };
        }
    }

    private static void Write(LogLevel level, string message)
    {
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{(level == LogLevel.Error ? "error" : "info")}] {message}";
        lock (gate)
        {
            console.WriteLine(line);
            file?.WriteLine(line);
        }
        Written?.Invoke(level, message);
    }
}

public enum LogLevel
{
    Info,
    Error,
}
