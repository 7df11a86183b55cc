namespace Qor.App.Commands;

/// <summary>
/// Files a tool writes: checked before any long work starts, and replaced only once the whole content is
/// ready, so a failure never leaves a half-written file where a good one was.
/// </summary>
internal static class OutputFile
{
    /// <summary>Why <paramref name="path"/> cannot take an output file, or null when it can.</summary>
    public static string? Problem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "the output path is empty";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception error) when (error is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{path}' is not a usable path";
        }
        if (Directory.Exists(full)) return $"'{path}' is a folder, not a file";
        if (path.EndsWith(Path.DirectorySeparatorChar) || path.EndsWith(Path.AltDirectorySeparatorChar)) return $"'{path}' names a folder, not a file";
        string folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder)) return $"the folder of '{path}' does not exist";
        // Writability is only known by trying: create (and remove) the temporary file the real write will use.
        string probe = TemporaryBeside(full);
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return $"cannot write into the folder of '{path}': {error.Message}";
        }
        return null;
    }

    /// <summary>Writes the file through <paramref name="write"/> into a temporary file beside it, then renames it into place.</summary>
    public static void WriteAtomically(string path, Action<Stream> write)
    {
        string full = Path.GetFullPath(path);
        string temporary = TemporaryBeside(full);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }

    private static string TemporaryBeside(string full) =>
        Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
}
