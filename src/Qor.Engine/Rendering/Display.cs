namespace Qor.Engine.Rendering;

/// <summary>
/// The window of one engine: its size in pixels (which the widgets lay out in), whether it is fullscreen,
/// and the modes the game may ask for. A request takes effect when the host next draws.
/// </summary>
public sealed class Display
{
    /// <summary>The largest side a window may ask for (graphics cards stop about there).</summary>
    public const int MaxSide = 16384;

    private readonly List<(int Width, int Height)> resolutions = [(1280, 720)];

    /// <summary>Width of the drawn image in pixels (at least 1, also while minimised).</summary>
    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public bool Fullscreen { get; private set; }

    /// <summary>The window has the input focus.</summary>
    public bool Focused { get; private set; } = true;

    /// <summary>The screen sizes this display offers, largest last; the host fills it.</summary>
    public IReadOnlyList<(int Width, int Height)> Resolutions => resolutions;

    /// <summary>The mode asked for and not yet applied by the host.</summary>
    public (int Width, int Height, bool Fullscreen)? Requested { get; private set; }

    public event Action? Changed;

    /// <summary>Asks for a window of <paramref name="width"/> × <paramref name="height"/>, fullscreen or not; applied at once by the host.</summary>
    public void Request(int width, int height, bool fullscreen)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"A display mode is 1 to {MaxSide} pixels on each side, not {width}x{height}.");
        Requested = (width, height, fullscreen);
    }

    /// <summary>The host took the request (whether or not it could honour it exactly).</summary>
    public void ClearRequest() => Requested = null;

    /// <summary>The host reports the size and mode it draws at; sizes below 1 (a minimised window) count as 1.</summary>
    public void Report(int width, int height, bool fullscreen, bool focused)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        bool changed = width != Width || height != Height || fullscreen != Fullscreen || focused != Focused;
        Width = width;
        Height = height;
        Fullscreen = fullscreen;
        Focused = focused;
        if (changed) Changed?.Invoke();
    }

    /// <summary>The host lists the modes it offers.</summary>
    public void SetResolutions(IEnumerable<(int Width, int Height)> modes)
    {
        var list = modes.Where(m => m.Width > 0 && m.Height > 0).Distinct().OrderBy(m => m.Width * m.Height).ThenBy(m => m.Width).ToList();
        if (list.Count == 0) return;
        resolutions.Clear();
        resolutions.AddRange(list);
    }
}
