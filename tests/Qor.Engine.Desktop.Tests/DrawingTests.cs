using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Rendering;
using static Qor.Engine.Desktop.Tests.DrawnFrame;

namespace Qor.Engine.Desktop.Tests;

/// <summary>What the window draws, read back pixel by pixel under a (virtual) display.</summary>
[Collection(WindowCollection.Name)]
public class DrawingTests
{
    private static readonly Color Sky = new(0.2f, 0.4f, 0.6f);
    private static readonly Color32 SkyBytes = Sky.ToColor32();
    private static readonly Color32 Brick = new(200, 60, 20);

    private static Material Lit() => new() { Color = Color.White, VertexColors = true, Lit = true };

    private static void Sun()
    {
        // Shines along +z, straight onto faces that look back at the camera.
        new SceneObject("sun").AddComponent<Light>();
    }

    [DisplayFact]
    public void TheSkyClearsToTheCamerasColour()
    {
        var frame = Draw(runtime => AddCamera(runtime, Sky));

        foreach (var (x, y) in new[] { (0, 0), (Width - 1, 0), (Width / 2, Height / 2), (0, Height - 1), (Width - 1, Height - 1) })
            AssertClose(SkyBytes, frame[x, y], 1);
        Assert.Equal(0, frame.DrawCalls);
    }

    [DisplayTheory]
    [InlineData(true, false, false, true)]   // lit, facing the camera: its vertex colour under a white light
    [InlineData(false, false, false, true)]  // unlit: the vertex colour as it is
    [InlineData(true, true, false, false)]   // its back: culled, the sky shows
    [InlineData(true, true, true, true)]     // its back, double-sided: drawn
    public void AVertexColouredTriangleShowsItsColourFromTheFront(bool lit, bool facingAway, bool doubleSided, bool shows)
    {
        var frame = Draw(runtime =>
        {
            AddCamera(runtime, Sky);
            Sun();
            var material = Lit();
            material.Lit = lit;
            material.DoubleSided = doubleSided;
            AddTriangle(5, 3, Brick, material, facingAway);
        });

        if (!shows) AssertClose(SkyBytes, frame.Centre, 1);
        else if (!facingAway) AssertClose(Brick, frame.Centre, 4);
        // A back face gets none of the light that falls on its front: dark, but there.
        else AssertClose(new Color32(0, 0, 0), frame.Centre, 4);
        // Face culling happens on the GPU: the triangle is sent either way.
        Assert.Equal(1, frame.DrawCalls);
    }

    [DisplayFact]
    public void ALightAtAnAngleDimsTheSurfaceByTheCosine()
    {
        var frame = Draw(runtime =>
        {
            AddCamera(runtime, Sky);
            var sun = new SceneObject("sun");
            sun.AddComponent<Light>();
            // 60 degrees off the face's normal: half the light.
            sun.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 3);
            AddTriangle(5, 3, new Color32(200, 200, 200), Lit());
        });

        AssertClose(new Color32(100, 100, 100), frame.Centre, 4);
    }

    [DisplayFact]
    public void FogTurnsFarGeometryIntoTheFogColour()
    {
        var fog = new Color(0.9f, 0.9f, 0.9f);
        var frame = Draw(runtime =>
        {
            AddCamera(runtime, Sky);
            Sun();
            runtime.Render.Settings.FogEnabled = true;
            runtime.Render.Settings.FogStart = 0;
            runtime.Render.Settings.FogEnd = 100;
            runtime.Render.Settings.FogColor = fog;
            AddTriangle(95, 80, Brick, Lit(), name: "far");
            AddTriangle(5, 0.5f, Brick, Lit(), name: "near").Transform.LocalPosition = new Vector3(-1.5f, 0, 0);
        });

        // 95 % of the way to the fog's end: nearly the fog colour, not the sky's, not the brick's.
        var expectedFar = Color.Lerp(Brick.ToColor(), fog, 0.95f).ToColor32();
        AssertClose(expectedFar, frame.Centre, 6);
        // 5 units away the brick is hardly fogged.
        var nearPixel = frame[Width / 2 - (int)(1.5f / 5f / MathF.Tan(MathF.PI / 6) * Height / 2), Height / 2 + 2];
        AssertClose(Color.Lerp(Brick.ToColor(), fog, 0.05f).ToColor32(), nearPixel, 8);
    }

    [DisplayFact]
    public void CulledChunksAreNotDrawn()
    {
        var frame = Draw(runtime =>
        {
            AddCamera(runtime, Sky);
            Sun();
            runtime.Render.Settings.FogEnabled = true;
            runtime.Render.Settings.FogEnd = 100;
            var island = new SceneObject("island");
            var material = Lit();
            AddTriangle(5, 3, Brick, material, name: "ahead").Transform.SetParent(island.Transform);
            AddTriangle(-5, 3, Brick, material, facingAway: true, name: "behind").Transform.SetParent(island.Transform);
            var far = AddTriangle(5, 3, Brick, material, name: "past the fog");
            far.Transform.SetParent(island.Transform);
            far.Transform.LocalPosition = new Vector3(0, 0, 150);
            StaticBatching.Combine(island, chunkSize: 10);
        });

        Assert.Equal(1, frame.DrawCalls);
        Assert.Equal(1, frame.Triangles);
        Assert.Equal(2, frame.Culled);
        // 5 of the fog's 100 units away: 5 % of the default fog colour.
        AssertClose(Color.Lerp(Brick.ToColor(), new RenderSettings().FogColor, 0.05f).ToColor32(), frame.Centre, 4);
    }

    [DisplayFact]
    public void TheUnderwaterPassTintsTheWholeImage()
    {
        var frame = Draw(runtime =>
        {
            var camera = AddCamera(runtime, new Color(0.8f, 0.8f, 0.8f));
            Sun();
            AddTriangle(5, 3, Brick, Lit());
            var effect = camera.AddComponent<ImageEffect>();
            effect.Tint = new Color(0.5f, 0.75f, 1f);
        });

        AssertClose(new Color32(102, 153, 204), frame[0, 0], 3);
        // The world drawn off-screen still shows its front faces, tinted.
        AssertClose(new Color32(100, 45, 20), frame.Centre, 4);
    }

    [DisplayFact]
    public void ADisabledImageEffectLeavesTheImageAlone()
    {
        var frame = Draw(runtime =>
        {
            var camera = AddCamera(runtime, Sky);
            camera.AddComponent<ImageEffect>().Tint = new Color(0.1f, 0.1f, 0.1f);
            camera.GetComponent<ImageEffect>()!.Enabled = false;
        });

        AssertClose(SkyBytes, frame.Centre, 1);
    }

    [DisplayFact]
    public void ParticlesAreDrawnAsSquaresFacingTheCameraInOneDrawCall()
    {
        var frame = Draw(runtime =>
        {
            AddCamera(runtime, Sky);
            for (int i = 0; i < 2; i++)
            {
                var leaves = new SceneObject("leaves").AddComponent<ParticleSystem>();
                leaves.Transform.Position = new Vector3(i == 0 ? -0.01f : 0.01f, 0, 4);
                leaves.ShapeOffset = Vector3.Zero;
                leaves.ShapeSize = Vector3.Zero;
                leaves.RandomVelocity = Vector3.Zero;
                leaves.Gravity = Vector3.Zero;
                leaves.StartSize = 1f;
                leaves.StartColor = leaves.ColorVariation = new Color(0.9f, 0.2f, 0.1f);
                leaves.MaxParticles = 3;
                leaves.Emit(int.MaxValue);
            }
        });

        // Fog is off here, so the leaves keep their own colour.
        AssertClose(new Color32(230, 51, 26), frame.Centre, 3);
        AssertClose(SkyBytes, frame[2, 2], 1);
        Assert.Equal(1, frame.DrawCalls);
        Assert.Equal(12, frame.Triangles);
    }

    [DisplayFact]
    public void AWindowOfOnePixelKeepsDrawingAndComesBack()
    {
        EngineRuntime? engine = null;
        var tiny = Draw(runtime =>
        {
            engine = runtime;
            var camera = AddCamera(runtime, Sky);
            camera.AddComponent<ImageEffect>().Tint = new Color(0.5f, 0.5f, 0.5f);
            AddTriangle(5, 3, Brick, Lit());
            Sun();
            runtime.Render.Display.Request(1, 1, fullscreen: false);
        });
        Assert.Equal((1, 1), (tiny.ScreenWidth, tiny.ScreenHeight));
        Assert.Equal((1, 1), (engine!.UI.ScreenWidth, engine.UI.ScreenHeight));
        // The triangle and the tint pass, into an off-screen image of one pixel.
        Assert.Equal(2, tiny.DrawCalls);
        AssertClose(new Color32(100, 30, 10), tiny[0, 0], 4);

        var back = Draw(runtime =>
        {
            AddCamera(runtime, Sky);
            runtime.Render.Display.Request(Width, Height, fullscreen: false);
        });
        Assert.Equal((Width, Height), (back.ScreenWidth, back.ScreenHeight));
        AssertClose(SkyBytes, back[Width - 1, Height - 1], 1);
    }

    [DisplayFact]
    public void AMeshIsUploadedOnceAndAgainOnlyWhenItChanges()
    {
        var host = FreshWindow();
        AddCamera(host.Runtime, Sky);
        Sun();
        var still = AddTriangle(5, 1, Brick, Lit(), name: "still");
        still.Transform.LocalPosition = new Vector3(-1.5f, 0, 0);
        var sea = AddTriangle(5, 1, Brick, Lit(), name: "sea").GetComponent<MeshFilter>()!.Mesh!;
        int before = host.MeshUploads;

        host.RunFrames(3);
        Assert.Equal(before + 2, host.MeshUploads);
        host.RunFrames(3);
        Assert.Equal(before + 2, host.MeshUploads);

        // The sea moves its vertices in place every step: one upload per change, the still mesh none.
        for (int i = 0; i < 3; i++)
        {
            sea.Vertices[1] += new Vector3(0, 0.1f, 0);
            sea.MarkChanged();
            host.RunFrames(1);
        }
        Assert.Equal(before + 5, host.MeshUploads);
    }
}
