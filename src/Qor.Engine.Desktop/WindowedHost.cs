using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Qor.Engine.Core;
using Qor.Engine.Desktop.Drawing;
using Qor.Engine.Desktop.Input;
using Qor.Engine.Desktop.Widgets;
using Qor.Engine.Logging;
using Qor.Engine.Rendering;

namespace Qor.Engine.Desktop;

/// <summary>
/// Runs the engine in a window: every update reads the keyboard, mouse and touches into the engine's
/// input and runs one engine pass; every draw shows the world through the main camera, then the widgets,
/// writes the screenshots that are due and records the frame's statistics. Create and run it on the main thread.
/// </summary>
/// <remarks>
/// A window made as small as 1 × 1 or minimised keeps running its passes; losing the focus lets the
/// captured mouse go. Display modes the game asks for (<see cref="Display.Request"/>) apply at the next update.
/// </remarks>
public sealed class WindowedHost : Game
{
    private readonly WindowedHostOptions options;
    private readonly GraphicsDeviceManager graphics;
    private readonly Stopwatch clock = new();
    private readonly Stopwatch frameClock = new();
    private readonly List<ScreenshotRequest> dueScreenshots = [];
    private readonly Microsoft.Xna.Framework.Color clearWithoutCamera;
    private InputReader? input;
    private SceneRenderer? scene;
    private WidgetRenderer? widgets;
    private ScreenshotWriter? screenshots;
    private ScreenshotRequest? optionScreenshot;
    private long frames;
    private bool resizing;
    private bool steppedByTest;
    private volatile bool stopRequested;

    /// <exception cref="InvalidOperationException">No display is available.</exception>
    public WindowedHost(WindowedHostOptions options)
    {
        DisplayCheck.RequireDisplay();
        this.options = options;
        Runtime = new EngineRuntime();
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Math.Max(1, options.Width),
            PreferredBackBufferHeight = Math.Max(1, options.Height),
            IsFullScreen = options.Fullscreen,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredDepthStencilFormat = DepthFormat.Depth24,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = options.FramesPerSecond > 0;
        if (IsFixedTimeStep) TargetElapsedTime = TimeSpan.FromSeconds(1.0 / options.FramesPerSecond);
        IsMouseVisible = true;
        Window.Title = options.Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        clearWithoutCamera = Drawing.XnaConvert.ToXna(options.ClearColor);
        Runtime.Render.Display.Report(options.Width, options.Height, options.Fullscreen, focused: true);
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
        input = new InputReader(this);
        scene = new SceneRenderer(GraphicsDevice);
        widgets = new WidgetRenderer(this);
        screenshots = new ScreenshotWriter(GraphicsDevice);
        Window.TextInput += (_, e) => Runtime.UI.Type(e.Character);
        Runtime.Render.Display.SetResolutions(GraphicsAdapter.DefaultAdapter.SupportedDisplayModes.Select(m => (m.Width, m.Height)));
        ReportDisplay();
        clock.Start();
    }

    protected override void Update(GameTime gameTime)
    {
        // A slow frame may run several updates before its draw: the frame's cost counts them all.
        if (!frameClock.IsRunning) frameClock.Start();
        ApplyRequestedMode();
        ReportDisplay();
        var display = Runtime.Render.Display;
        input!.Read(Runtime.Input, display.Width, display.Height);
        Runtime.Pass(gameTime.ElapsedGameTime.TotalSeconds);
        Runtime.UI.SetHover(Runtime.Input.CaptureMouse || !IsActive ? null : Runtime.Input.MousePosition);
        bool timeUp = options.QuitAfterSeconds is { } limit && clock.Elapsed.TotalSeconds >= limit;
        bool screenshotsPending = Runtime.Render.PendingScreenshots > 0 || (options.ScreenshotPath is not null && optionScreenshot is null);
        // A run asked for a screenshot on the command line ends once it is known not to be written: waiting on helps no one.
        bool screenshotFailed = optionScreenshot is { Succeeded: false };
        if (stopRequested || Runtime.Failure is not null || screenshotFailed || (timeUp && !screenshotsPending)) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (!frameClock.IsRunning) frameClock.Start();
        scene!.Draw(Runtime.Render, (float)gameTime.ElapsedGameTime.TotalSeconds, clearWithoutCamera);
        widgets!.Draw(Runtime.UI);
        base.Draw(gameTime);
        frames++;
        WriteDueScreenshots();
        AfterFrameDrawn?.Invoke(this);
    }

    /// <summary>For drawing tests: called after each frame is drawn, before it is shown, when the back buffer can be read.</summary>
    internal Action<WindowedHost>? AfterFrameDrawn { get; set; }

    /// <summary>What the scene renderer's last frame drew and what its culling left out.</summary>
    internal DrawList? LastDrawList => scene?.LastList;

    internal int LastDrawCalls => scene?.DrawCalls ?? 0;

    internal int LastTriangles => scene?.Triangles ?? 0;

    internal int MeshUploads => scene?.MeshUploads ?? 0;

    protected override void EndDraw()
    {
        base.EndDraw();
        // The frame's cost runs from its update to the image shown, so the software renderer's work counts.
        Runtime.Render.Stats.Record(frameClock.Elapsed.TotalMilliseconds, scene?.DrawCalls ?? 0, scene?.Triangles ?? 0);
        frameClock.Reset();
    }

    protected override void EndRun()
    {
        if (!steppedByTest) Runtime.Shutdown();
        base.EndRun();
    }

    /// <summary>
    /// For drawing tests: runs <paramref name="count"/> frames (update and draw) and returns, keeping the
    /// world. The window library runs one window per process, so the tests share one and step it.
    /// </summary>
    internal void RunFrames(int count)
    {
        steppedByTest = true;
        for (int i = 0; i < count; i++) RunOneFrame();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            widgets?.Dispose();
            scene?.Dispose();
            Runtime.Dispose();
        }
        base.Dispose(disposing);
    }

    private void WriteDueScreenshots()
    {
        if (options.ScreenshotPath is { } path && optionScreenshot is null && frames >= options.ScreenshotFrame)
        {
            optionScreenshot = new ScreenshotRequest(path, 0);
            dueScreenshots.Add(optionScreenshot);
        }
        Runtime.Render.TakeDueScreenshots(Runtime.Time, dueScreenshots);
        foreach (var request in dueScreenshots)
        {
            string? error = screenshots!.Write(request.Path, frames);
            request.Complete(error is null, error);
            if (error is not null) ScreenshotFailed = true;
        }
        dueScreenshots.Clear();
    }

    private void ApplyRequestedMode()
    {
        var display = Runtime.Render.Display;
        if (display.Requested is not { } mode) return;
        display.ClearRequest();
        resizing = true;
        try
        {
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            graphics.IsFullScreen = mode.Fullscreen;
            graphics.ApplyChanges();
            Log.Info($"Display mode: {mode.Width}x{mode.Height}{(mode.Fullscreen ? ", fullscreen" : "")}");
        }
        catch (Exception error) when (error is InvalidOperationException or ArgumentException or NoSuitableGraphicsDeviceException)
        {
            Log.Error($"The display mode {mode.Width}x{mode.Height} could not be applied: {error.Message}");
        }
        finally
        {
            resizing = false;
        }
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (resizing) return;
        var bounds = Window.ClientBounds;
        int width = Math.Max(1, bounds.Width), height = Math.Max(1, bounds.Height);
        if (width == graphics.PreferredBackBufferWidth && height == graphics.PreferredBackBufferHeight) return;
        resizing = true;
        try
        {
            graphics.PreferredBackBufferWidth = width;
            graphics.PreferredBackBufferHeight = height;
            graphics.ApplyChanges();
        }
        finally
        {
            resizing = false;
        }
    }

    private void ReportDisplay()
    {
        var parameters = GraphicsDevice.PresentationParameters;
        Runtime.Render.Display.Report(parameters.BackBufferWidth, parameters.BackBufferHeight, graphics.IsFullScreen, IsActive);
    }
}
