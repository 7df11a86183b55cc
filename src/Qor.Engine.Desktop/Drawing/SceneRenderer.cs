using Microsoft.Xna.Framework.Graphics;
using Qor.Engine.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Qor.Engine.Desktop.Drawing;

/// <summary>
/// Draws an engine's world through its main camera with the built-in effect: clear to the camera's colour,
/// the solid items, the particles, the see-through items, then the camera's image effects as a full-screen
/// pass over an off-screen image.
/// </summary>
/// <remarks>
/// The game's frame is left-handed (x right, y up, z forward) and the window library's is right-handed:
/// the view is mirrored in z once, here (and the projection mirrored back), so that the fog, which the
/// built-in effect measures along the right-handed view axis, sees positive distances.
/// </remarks>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// A triangle's front is where <see cref="Geometry.Mesh.FaceNormal"/> points (as for normals and collision):
    /// it winds clockwise seen from the front, also on screen, so the counter-clockwise ones there are backs.
    /// </summary>
    private readonly RasterizerState backFacesCulled = new() { CullMode = CullMode.CullCounterClockwiseFace };

    private static readonly XnaMatrix MirrorZ = XnaMatrix.CreateScale(1, 1, -1);

    private readonly GraphicsDevice device;
    private readonly MeshBuffers buffers;
    private readonly ParticleRenderer particles;
    private readonly BasicEffect effect;
    private readonly SpriteBatch spriteBatch;
    private readonly Texture2D white;
    private readonly DrawList list = new();
    private readonly List<ImageEffect> imageEffects = [];
    private RenderTarget2D? target;
    private bool fogOn;

    public SceneRenderer(GraphicsDevice device)
    {
        this.device = device;
        buffers = new MeshBuffers(device);
        particles = new ParticleRenderer(device);
        effect = new BasicEffect(device) { SpecularColor = XnaVector3.Zero, SpecularPower = 1 };
        spriteBatch = new SpriteBatch(device);
        white = new Texture2D(device, 1, 1);
        white.SetData([XnaColor.White]);
    }

    public int DrawCalls { get; private set; }

    public int Triangles { get; private set; }

    /// <summary>Meshes sent to the GPU so far (a mesh goes again only when it has changed).</summary>
    public int MeshUploads => buffers.Uploads;

    /// <summary>The list of the last frame (for tests: what was drawn and culled).</summary>
    public DrawList LastList => list;

    public void Draw(RenderWorld world, float deltaSeconds, XnaColor clearWithoutCamera)
    {
        DrawCalls = 0;
        Triangles = 0;
        world.StepParticles(deltaSeconds);
        var camera = world.MainCamera;
        int width = Math.Max(1, device.PresentationParameters.BackBufferWidth);
        int height = Math.Max(1, device.PresentationParameters.BackBufferHeight);
        if (camera is null)
        {
            device.Clear(clearWithoutCamera);
            buffers.EndFrame();
            return;
        }
        imageEffects.Clear();
        world.EffectsOf(camera, imageEffects);
        bool offScreen = imageEffects.Count > 0;
        if (offScreen) device.SetRenderTarget(Target(width, height));
        device.Clear(XnaConvert.ToXna(camera.ClearColor with { A = 1 }));

        world.Collect(camera, width / (float)height, list);
        SetUpEffect(world, camera);
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        DrawItems(list.Opaque);

        float reach = camera.FarClip;
        if (world.Settings.FogEnabled) reach = MathF.Min(reach, world.Settings.FogEnd);
        UseParticleLook();
        device.RasterizerState = RasterizerState.CullNone;
        int particleTriangles = particles.Draw(world, camera, reach, effect);
        if (particleTriangles > 0) { DrawCalls++; Triangles += particleTriangles; }

        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.DepthRead;
        DrawItems(list.Transparent);

        if (offScreen) ApplyImageEffects(width, height);
        buffers.EndFrame();
    }

    public void Dispose()
    {
        buffers.Dispose();
        particles.Dispose();
        effect.Dispose();
        spriteBatch.Dispose();
        white.Dispose();
        target?.Dispose();
        backFacesCulled.Dispose();
    }

    private void SetUpEffect(RenderWorld world, Camera camera)
    {
        effect.View = XnaConvert.ToXna(list.View) * MirrorZ;
        effect.Projection = MirrorZ * XnaConvert.ToXna(list.Projection);
        var settings = world.Settings;
        effect.FogColor = XnaConvert.Rgb(settings.FogColor);
        effect.FogStart = settings.FogStart;
        effect.FogEnd = MathF.Max(settings.FogEnd, settings.FogStart + 0.001f);
        effect.AmbientLightColor = XnaConvert.Rgb(settings.AmbientColor);
        var lights = world.Lights;
        SetLight(effect.DirectionalLight0, lights, 0);
        SetLight(effect.DirectionalLight1, lights, 1);
        SetLight(effect.DirectionalLight2, lights, 2);
        fogOn = settings.FogEnabled;
    }

    private static void SetLight(DirectionalLight light, IReadOnlyList<Light> lights, int index)
    {
        if (index >= lights.Count)
        {
            light.Enabled = false;
            return;
        }
        var source = lights[index];
        light.Enabled = true;
        var direction = source.Direction;
        light.Direction = direction.LengthSquared() > 1e-12f ? XnaConvert.ToXna(System.Numerics.Vector3.Normalize(direction)) : -XnaVector3.UnitY;
        light.DiffuseColor = XnaConvert.Rgb(source.Color) * MathF.Max(0, source.Intensity);
        light.SpecularColor = XnaVector3.Zero;
    }

    private void DrawItems(IReadOnlyList<DrawItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            int triangles = buffers.Bind(item.Mesh);
            if (triangles == 0) continue;
            var material = item.Material;
            effect.World = XnaConvert.ToXna(item.World);
            effect.DiffuseColor = XnaConvert.Rgb(material.Color);
            effect.Alpha = Math.Clamp(material.Color.A, 0f, 1f);
            effect.VertexColorEnabled = material.VertexColors;
            effect.LightingEnabled = material.Lit;
            effect.FogEnabled = fogOn && material.Fogged;
            device.RasterizerState = material.DoubleSided ? RasterizerState.CullNone : backFacesCulled;
            effect.CurrentTechnique.Passes[0].Apply();
            device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, triangles);
            DrawCalls++;
            Triangles += triangles;
        }
    }

    /// <summary>Particles are in world space, unlit, in their own colours, fogged like the world.</summary>
    private void UseParticleLook()
    {
        effect.World = XnaMatrix.Identity;
        effect.DiffuseColor = XnaVector3.One;
        effect.Alpha = 1;
        effect.VertexColorEnabled = true;
        effect.LightingEnabled = false;
        effect.FogEnabled = fogOn;
    }

    private void ApplyImageEffects(int width, int height)
    {
        device.SetRenderTarget(null);
        var tint = Geometry.Color.White;
        foreach (var imageEffect in imageEffects)
            tint = new Geometry.Color(tint.R * imageEffect.Tint.R, tint.G * imageEffect.Tint.G, tint.B * imageEffect.Tint.B);
        var screen = new XnaRectangle(0, 0, width, height);
        spriteBatch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        spriteBatch.Draw(target, screen, XnaConvert.ToXna(tint with { A = 1 }));
        spriteBatch.End();
        spriteBatch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var imageEffect in imageEffects)
            if (imageEffect.Overlay.A > 0) spriteBatch.Draw(white, screen, XnaConvert.ToXna(imageEffect.Overlay));
        spriteBatch.End();
        DrawCalls++;
    }

    private RenderTarget2D Target(int width, int height)
    {
        if (target is null || target.Width != width || target.Height != height)
        {
            target?.Dispose();
            target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24);
        }
        return target;
    }
}
