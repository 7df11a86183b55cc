/*
 * Copies the graphics device's back buffer through a reused pixel array into a short-lived
 * texture, which encodes the PNG; the exception types named in the filter come back as a message,
 * while others propagate after the cleanup.
 */
using Microsoft.Xna.Framework.Graphics;
using Qor.Engine.Logging;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Qor.Engine.Desktop;

/// <summary>Writes the back buffer as drawn so far this frame to a PNG, atomically (a temporary file in the same folder, then a rename).</summary>
internal sealed class ScreenshotWriter(GraphicsDevice device)
{
    private XnaColor[] pixels = [];

    /// <summary>Null when written, otherwise why not.</summary>
    public string? Write(string path, long frame)
    {
        string? temporary = null;
        try
        {
            int width = device.PresentationParameters.BackBufferWidth;
            int height = device.PresentationParameters.BackBufferHeight;
            // Reallocated only when the pixel count changes: 1280 by 720 needs 921,600 entries,
            // and later shots of that size reuse them.
            if (pixels.Length != width * height) pixels = new XnaColor[width * height];
            device.GetBackBufferData(pixels);
            using var texture = new Texture2D(device, width, height);
            texture.SetData(pixels);
            var full = Path.GetFullPath(path);
            var directory = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(directory);
            // The process id keeps two processes that write the same target from sharing a
            // temporary file.
            temporary = Path.Combine(directory, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp");
            // The inner using closes the stream before the move, since Windows refuses to rename a
            // file that is still open this way.
            using (var file = File.Create(temporary)) texture.SaveAsPng(file, width, height);
            File.Move(temporary, full, overwrite: true);
            // Null tells the finally block that nothing is left to delete.
            temporary = null;
            Log.Info($"Screenshot written: {path} ({width}x{height}, frame {frame})");
            return null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The screenshot could not be written to {path}: {error.Message}");
            return error.Message;
        }
        finally
        {
            if (temporary is not null) try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
