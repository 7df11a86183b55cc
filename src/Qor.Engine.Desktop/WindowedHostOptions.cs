namespace Qor.Engine.Desktop;

/// <summary>How the windowed host opens its window and when it takes a screenshot or ends.</summary>
public sealed class WindowedHostOptions
{
    public string Title { get; init; } = "Qor";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    /// <summary>The colour the window is cleared to while no camera is enabled.</summary>
    public Geometry.Color ClearColor { get; init; } = new(0.35f, 0.55f, 0.8f);

    /// <summary>Where to write a PNG of the frame number <see cref="ScreenshotFrame"/>; null for none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The frame to capture: a few frames in, so that the window has settled.</summary>
    public int ScreenshotFrame { get; init; } = 5;

    /// <summary>Real seconds after which the host closes (once requested screenshots are written); null runs until the window closes.</summary>
    public double? QuitAfterSeconds { get; init; }

    /// <summary>Rendered frames per second, each running one engine pass; 0 runs as fast as it can draw (benchmarks).</summary>
    public int FramesPerSecond { get; init; } = 60;
}
