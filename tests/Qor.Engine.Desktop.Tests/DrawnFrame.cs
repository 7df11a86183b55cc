using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Rendering;

namespace Qor.Engine.Desktop.Tests;

/// <summary>
/// One frame drawn in a real window and read back: the scene is built by the test, the window draws a
/// few frames (so buffers are uploaded and the window has settled) and the last one's pixels are kept.
/// The window library allows one window per process, so every test shares one window and empties its
/// world before building its own.
/// </summary>
internal sealed class DrawnFrame
{
    public const int Width = 160;
    public const int Height = 120;

    private static readonly Lazy<WindowedHost> SharedHost = new(() =>
        new WindowedHost(new WindowedHostOptions { Width = Width, Height = Height, FramesPerSecond = 0 }));

    /// <summary>The one window, its world emptied and its settings back to their defaults.</summary>
    public static WindowedHost FreshWindow()
    {
        var host = SharedHost.Value;
        var runtime = host.Runtime;
        runtime.MakeCurrent();
        runtime.Shutdown();
        var settings = runtime.Render.Settings;
        var defaults = new RenderSettings();
        settings.AmbientColor = defaults.AmbientColor;
        settings.FogEnabled = defaults.FogEnabled;
        settings.FogStart = defaults.FogStart;
        settings.FogEnd = defaults.FogEnd;
        settings.FogColor = defaults.FogColor;
        // A test that changed the window's size and failed must not leave it changed for the next.
        if ((runtime.Render.Display.Width, runtime.Render.Display.Height) != (Width, Height)) runtime.Render.Display.Request(Width, Height, false);
        return host;
    }

    private readonly Color32[] pixels;

    private DrawnFrame(Color32[] pixels, int width, int height, int drawCalls, int triangles, int culled)
    {
        this.pixels = pixels;
        ScreenWidth = width;
        ScreenHeight = height;
        DrawCalls = drawCalls;
        Triangles = triangles;
        Culled = culled;
    }

    /// <summary>The size the window drew at (the default <see cref="Width"/> × <see cref="Height"/> unless the test asked for another).</summary>
    public int ScreenWidth { get; }

    public int ScreenHeight { get; }

    public int DrawCalls { get; }

    public int Triangles { get; }

    public int Culled { get; }

    public Color32 this[int x, int y] => pixels[y * ScreenWidth + x];

    public Color32 Centre => this[ScreenWidth / 2, ScreenHeight / 2];

    public static DrawnFrame Draw(Action<EngineRuntime> build, int frames = 3)
    {
        var host = FreshWindow();
        var runtime = host.Runtime;
        build(runtime);
        DrawnFrame? result = null;
        int drawn = 0;
        host.AfterFrameDrawn = h =>
        {
            if (++drawn != frames) return;
            int width = h.GraphicsDevice.PresentationParameters.BackBufferWidth;
            int height = h.GraphicsDevice.PresentationParameters.BackBufferHeight;
            var data = new Microsoft.Xna.Framework.Color[width * height];
            h.GraphicsDevice.GetBackBufferData(data);
            var colours = data.Select(c => new Color32(c.R, c.G, c.B, c.A)).ToArray();
            result = new DrawnFrame(colours, width, height, h.LastDrawCalls, h.LastTriangles, h.LastDrawList?.Culled ?? 0);
        };
        host.RunFrames(frames);
        host.AfterFrameDrawn = null;
        return result ?? throw new InvalidOperationException("The window did not draw the frame.");
    }

    /// <summary>A camera at the origin looking along +z, with a black ambient so that only the lights show.</summary>
    public static Camera AddCamera(EngineRuntime runtime, Color clear)
    {
        runtime.Render.Settings.AmbientColor = Color.Black;
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.ClearColor = clear;
        camera.FieldOfView = 60;
        return camera;
    }

    /// <summary>A triangle across the view at depth <paramref name="z"/>, its front (the side Cross(b - a, c - a) points to) towards the camera unless <paramref name="facingAway"/>.</summary>
    public static SceneObject AddTriangle(float z, float size, Color32 colour, Material material, bool facingAway = false, string name = "triangle")
    {
        var mesh = new Mesh { Name = name };
        mesh.Vertices = [new(-size, -size, z), new(0, size, z), new(size, -size, z)];
        mesh.Triangles = facingAway ? [0, 2, 1] : [0, 1, 2];
        mesh.Colors = [colour, colour, colour];
        mesh.RecalculateNormals();
        var owner = new SceneObject(name);
        owner.AddComponent<MeshFilter>().Mesh = mesh;
        owner.AddComponent<MeshRenderer>().Material = material;
        return owner;
    }

    public static void AssertClose(Color32 expected, Color32 actual, int tolerance = 3)
    {
        bool close = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(close, $"expected about {expected}, drawn {actual}");
    }
}
