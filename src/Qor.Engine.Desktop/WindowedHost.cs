using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Qor.Engine.Core;
using Qor.Engine.Logging;

namespace Qor.Engine.Desktop;

/// <summary>
/// Runs the engine in a window: every update of the window runs one engine pass, every draw clears the
/// back buffer and, once, captures it to a PNG. Create and run it on the main thread.
/// </summary>
public sealed class WindowedHost : Game
{
    private readonly WindowedHostOptions options;
    private readonly GraphicsDeviceManager graphics;
    private readonly Stopwatch clock = new();
    private Microsoft.Xna.Framework.Color clearColor;
    private Microsoft.Xna.Framework.Color[]? screenshotPixels;
    private int frames;
    private bool screenshotPending;
    private volatile bool stopRequested;

    /// <exception cref="InvalidOperationException">No display is available.</exception>
    public WindowedHost(WindowedHostOptions options)
    {
        DisplayCheck.RequireDisplay();
        this.options = options;
        screenshotPending = options.ScreenshotPath is not null;
        Runtime = new EngineRuntime();
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / Math.Max(1, options.FramesPerSecond));
        IsMouseVisible = true;
        Window.Title = options.Title;
        var c = options.ClearColor;
        clearColor = new Microsoft.Xna.Framework.Color(c.R, c.G, c.B, c.A);
    }

    public EngineRuntime Runtime { get; }

    /// <summary>True when a requested screenshot could not be written.</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>Asks the window to close after its current frame; safe from any thread or signal handler.</summary>
    public void RequestStop() => stopRequested = true;

    protected override void Initialize()
    {
        base.Initialize();
        Log.Info($"Window open: {GraphicsDevice.PresentationParameters.BackBufferWidth}x{GraphicsDevice.PresentationParameters.BackBufferHeight}, "
            + $"{GraphicsDevice.Adapter.Description}");
        clock.Start();
    }

    protected override void Update(GameTime gameTime)
    {
        Runtime.Pass(gameTime.ElapsedGameTime.TotalSeconds);
        bool timeUp = options.QuitAfterSeconds is { } limit && clock.Elapsed.TotalSeconds >= limit;
        if (stopRequested || Runtime.Failure is not null || (timeUp && !screenshotPending)) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(clearColor);
        base.Draw(gameTime);
        frames++;
        if (screenshotPending && frames >= options.ScreenshotFrame)
        {
            screenshotPending = false;
            Capture(options.ScreenshotPath!);
        }
    }

    protected override void EndRun()
    {
        Runtime.Shutdown();
        base.EndRun();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) Runtime.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>Writes the back buffer as drawn so far this frame to a PNG.</summary>
    private void Capture(string path)
    {
        try
        {
            int width = GraphicsDevice.PresentationParameters.BackBufferWidth;
            int height = GraphicsDevice.PresentationParameters.BackBufferHeight;
            screenshotPixels ??= new Microsoft.Xna.Framework.Color[width * height];
            GraphicsDevice.GetBackBufferData(screenshotPixels);
            using var texture = new Texture2D(GraphicsDevice, width, height);
            texture.SetData(screenshotPixels);
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (directory is not null) Directory.CreateDirectory(directory);
            using (var file = File.Create(path)) texture.SaveAsPng(file, width, height);
            Log.Info($"Screenshot written: {path} ({width}x{height}, frame {frames})");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            ScreenshotFailed = true;
            Log.Error($"The screenshot could not be written to {path}: {error.Message}");
        }
    }
}
