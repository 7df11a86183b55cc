namespace Qor.Engine.Logging;

/// <summary>
/// Where one engine's log lines go: a console writer, an optional file, and watchers. An engine's sinks
/// fall back to the process's (<see cref="Log.Process"/>) for the console and the file it has not set
/// itself, so that a log file named on the command line before the engine started receives its lines,
/// while watchers only ever see their own engine's lines.
/// </summary>
/// <remarks>
/// A write that fails (a full disk, a file removed under the program) never reaches the caller: logging
/// must not kill a running server. The first failure of a file is said once on standard error and the
/// file is dropped; the console goes on.
/// </remarks>
public sealed class LogSinks(LogSinks? fallback = null)
{
    private readonly object gate = new();
    private TextWriter? console = fallback is null ? Console.Error : null;
    private StreamWriter? file;
    private string? filePath;

    /// <summary>
    /// Whether the console also gets the full details of errors (their stack traces); otherwise it gets
    /// one line per error and the details go to the log file only. An engine's sinks follow the process's.
    /// </summary>
    public bool Verbose
    {
        get => verbose || fallback?.Verbose == true;
        set => verbose = value;
    }

    private bool verbose;

    /// <summary>Raised for every line written to these sinks, after they were written.</summary>
    public event Action<LogLevel, string>? Written;

    /// <summary>Sends the console lines somewhere else (null silences them).</summary>
    public void SetConsole(TextWriter? writer)
    {
        lock (gate) console = writer ?? TextWriter.Null;
    }

    /// <summary>
    /// Also appends every line to the file at <paramref name="path"/> (null stops that). The folder must
    /// exist: a mistyped folder is a mistake to report, not one to create.
    /// </summary>
    /// <exception cref="IOException">The file cannot be opened for appending.</exception>
    public void SetFile(string? path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            filePath = null;
            if (path is null) return;
            if (path.Length == 0) throw new ArgumentException("The log file's path is empty.", nameof(path));
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (directory is not null && !Directory.Exists(directory))
                throw new DirectoryNotFoundException($"The folder '{directory}' does not exist.");
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            filePath = path;
        }
    }

    /// <summary>Writes <paramref name="line"/>; where details are given, the file (and a verbose console) gets <paramref name="detailed"/> instead.</summary>
    internal void Write(LogLevel level, string message, string line, string? detailed = null)
    {
        if (detailed is null) WriteLine(line, toConsole: true, toFile: true);
        else
        {
            WriteLine(Verbose ? detailed : line, toConsole: true, toFile: false);
            WriteLine(detailed, toConsole: false, toFile: true);
        }
        Written?.Invoke(level, detailed is null ? message : message + Environment.NewLine + detailed);
    }

    /// <summary>Writes to the asked-for sinks of its own, and to the fallback's where it has none.</summary>
    private void WriteLine(string line, bool toConsole, bool toFile)
    {
        bool ownConsole, ownFile;
        lock (gate)
        {
            ownConsole = toConsole && WriteConsole(line);
            ownFile = toFile && WriteFile(line);
        }
        if (fallback is not null && ((toConsole && !ownConsole) || (toFile && !ownFile)))
            fallback.WriteLine(line, toConsole && !ownConsole, toFile && !ownFile);
    }

    private bool WriteConsole(string line)
    {
        if (console is null) return false;
        try
        {
            console.WriteLine(line);
        }
        catch (Exception error) when (error is IOException or ObjectDisposedException)
        {
            // A console that went away (a closed pipe) is not worth ending the program for.
            console = TextWriter.Null;
        }
        return true;
    }

    /// <summary>Writes the line to this sink's own file; false when it has none (so the fallback's is used).</summary>
    private bool WriteFile(string line)
    {
        if (file is null) return false;
        try
        {
            file.WriteLine(line);
        }
        catch (Exception error) when (error is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            var path = filePath;
            DropFile();
            try
            {
                Console.Error.WriteLine($"Qor: the log file '{path}' cannot be written any more ({error.Message}); logging goes on to standard error only.");
            }
            catch (IOException)
            {
            }
        }
        return true;
    }

    private void DropFile()
    {
        try
        {
            file?.Dispose();
        }
        catch (Exception error) when (error is IOException or ObjectDisposedException)
        {
            // The unwritable buffer is thrown away with the file.
        }
        file = null;
        filePath = null;
    }
}
