namespace Qor.Engine.Rendering;

/// <summary>A PNG of the first frame drawn at or after <see cref="AtTime"/> (engine seconds), to be written to <see cref="Path"/>.</summary>
public sealed class ScreenshotRequest(string path, double atTime)
{
    public string Path { get; } = path;

    public double AtTime { get; } = atTime;

    /// <summary>Set by the host once it has tried: null while pending, then whether the file was written.</summary>
    public bool? Succeeded { get; private set; }

    /// <summary>The reason the file could not be written, when it could not.</summary>
    public string? Error { get; private set; }

    public void Complete(bool succeeded, string? error = null)
    {
        Succeeded = succeeded;
        Error = error;
    }
}
