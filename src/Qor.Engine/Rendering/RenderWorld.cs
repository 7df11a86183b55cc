using System.Numerics;
using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

/// <summary>
/// What one engine draws: its enabled renderers, static batches, cameras, lights, image effects and
/// particle systems, the scene-wide settings, the window (<see cref="Display"/>), the host's frame
/// statistics and screenshot requests. Components join and leave on the main thread as they are enabled
/// and disabled; the drawing host reads it after each pass (<see cref="Collect"/>). Headless hosts never
/// read it, so it costs them only the registration.
/// </summary>
public sealed class RenderWorld
{
    private readonly SlotList<Renderer> renderers = new();
    private readonly SlotList<Camera> cameras = new();
    private readonly SlotList<Light> lights = new();
    private readonly SlotList<ImageEffect> effects = new();
    private readonly List<StaticBatchGroup> batchGroups = [];
    private readonly SlotList<ParticleSystem> liveParticles = new();
    private readonly List<ScreenshotRequest> screenshots = [];
    private long collections;

    /// <summary>The merged batches drawn lately: the ones that may be let go again when out of view.</summary>
    private readonly List<StaticBatch> built = [];

    /// <summary>Collections (frames) a merged batch stays built out of view: about 10 s at 60 frames per second.</summary>
    public int BatchIdleFrames { get; set; } = 600;

    public RenderSettings Settings { get; } = new();

    public Display Display { get; } = new();

    /// <summary>Filled by the drawing host after every frame it draws.</summary>
    public FrameStats Stats { get; } = new();

    public IReadOnlyList<Renderer> Renderers => renderers.Items;

    public IReadOnlyList<Camera> Cameras => cameras.Items;

    public IReadOnlyList<Light> Lights => lights.Items;

    public IReadOnlyList<ImageEffect> ImageEffects => effects.Items;

    public IReadOnlyList<StaticBatchGroup> StaticBatches => batchGroups;

    /// <summary>The particle systems that have particles to draw.</summary>
    public IReadOnlyList<ParticleSystem> LiveParticleSystems => liveParticles.Items;

    /// <summary>The camera the window shows: the first enabled camera marked main, else the first enabled one, else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].IsMain) return cameras[i];
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>Asks the drawing host for a PNG of the first frame drawn at or after engine time <paramref name="atTime"/>.</summary>
    /// <remarks>Without a drawing host the request stays pending; it never fails silently, as the caller can read <see cref="ScreenshotRequest.Succeeded"/>.</remarks>
    public ScreenshotRequest RequestScreenshot(string path, double atTime = 0)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var request = new ScreenshotRequest(path, atTime);
        screenshots.Add(request);
        return request;
    }

    /// <summary>For the host: the requests due at engine time <paramref name="now"/>, taken off the queue.</summary>
    public void TakeDueScreenshots(double now, List<ScreenshotRequest> into)
    {
        for (int i = 0; i < screenshots.Count; i++)
        {
            if (screenshots[i].AtTime > now) continue;
            into.Add(screenshots[i]);
            screenshots.RemoveAt(i--);
        }
    }

    public int PendingScreenshots => screenshots.Count;

    /// <summary>Image effects that apply to <paramref name="camera"/>'s image (those on its object).</summary>
    public void EffectsOf(Camera camera, List<ImageEffect> into)
    {
        for (int i = 0; i < effects.Count; i++)
            if (effects[i].SceneObject == camera.SceneObject) into.Add(effects[i]);
    }

    /// <summary>
    /// Fills <paramref name="list"/> with what <paramref name="camera"/> sees in an image of
    /// <paramref name="aspect"/>: every renderer and batch chunk whose world box meets the view volume and
    /// lies nearer than the far plane and, with fog on, the fog's end (unless its material is not fogged,
    /// so that it would show there). Builds the batch chunks that come into view for the first time.
    /// </summary>
    public void Collect(Camera camera, float aspect, DrawList list)
    {
        list.Clear();
        list.Camera = camera;
        collections++;
        if (collections % 60 == 0) ReleaseIdleBatches();
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix(aspect);
        list.View = view;
        list.Projection = projection;
        var frustum = new Frustum(view * projection);
        var eye = camera.Transform.Position;
        float farSquared = camera.FarClip * camera.FarClip;
        float reach = Settings.FogEnabled ? MathF.Min(camera.FarClip, MathF.Max(Settings.FogEnd, 0f)) : camera.FarClip;
        float fogSquared = reach * reach;
        int culled = 0;

        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].BatchedInto is not null) continue;
            if (renderers[i] is SceneryInstances scenery)
            {
                for (int e = 0; e < scenery.Count; e++)
                    if (scenery.MaterialOf(e) is { } sceneryMaterial && scenery.MeshOf(e) is { TriangleCount: > 0 } sceneryMesh
                        && !TryAdd(sceneryMesh, scenery.WorldMatrixOf(e), sceneryMaterial)) culled++;
                continue;
            }
            if (renderers[i] is not MeshRenderer renderer) continue;
            if (renderer.Material is not { } material || renderer.Mesh is not { TriangleCount: > 0 } mesh) continue;
            if (!TryAdd(mesh, renderer.Transform.LocalToWorldMatrix, material)) culled++;
        }

        for (int g = 0; g < batchGroups.Count; g++)
        {
            var group = batchGroups[g];
            float groupReach = group.HasUnfogged ? camera.FarClip : reach;
            int drawn = 0;
            // Only the chunks around the eye can be in reach (one more ring: a prop's bounds may cross its
            // chunk's edge), so the cost follows what is in view, not the island's size.
            float size = group.ChunkSize;
            int x0 = (int)MathF.Floor((eye.X - groupReach) / size) - 1, x1 = (int)MathF.Floor((eye.X + groupReach) / size) + 1;
            int z0 = (int)MathF.Floor((eye.Z - groupReach) / size) - 1, z1 = (int)MathF.Floor((eye.Z + groupReach) / size) + 1;
            long cellCount = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
            if (!float.IsFinite(groupReach) || cellCount > group.Batches.Count)
            {
                var all = group.Batches;
                for (int i = 0; i < all.Count; i++) drawn += Consider(all[i], frustum, eye, fogSquared, farSquared, list);
            }
            else
                for (int cz = z0; cz <= z1; cz++)
                    for (int cx = x0; cx <= x1; cx++)
                        if (group.Cell(cx, cz) is { } cell)
                            for (int i = 0; i < cell.Count; i++) drawn += Consider(cell[i], frustum, eye, fogSquared, farSquared, list);
            culled += group.Batches.Count - drawn;
        }
        list.Culled = culled;

        bool TryAdd(Mesh mesh, in Matrix4x4 world, Material material)
        {
            var bounds = mesh.Bounds.Transformed(world);
            if (!Visible(frustum, bounds, eye, material.Fogged ? fogSquared : farSquared)) return false;
            list.Add(new DrawItem(mesh, world, material));
            return true;
        }
    }

    /// <summary>Adds <paramref name="batch"/> to the list when it can be seen; 1 when it was added.</summary>
    private int Consider(StaticBatch batch, in Frustum frustum, Vector3 eye, float fogSquared, float farSquared, DrawList list)
    {
        if (!Visible(frustum, batch.Bounds, eye, batch.Material.Fogged ? fogSquared : farSquared)) return 0;
        batch.LastDrawn = collections;
        if (!batch.Tracked && batch.CanRelease)
        {
            batch.Tracked = true;
            built.Add(batch);
        }
        var mesh = batch.Mesh;
        if (mesh.TriangleCount == 0) return 0;
        list.Add(new DrawItem(mesh, Matrix4x4.Identity, batch.Material));
        return 1;
    }

    /// <summary>Advances every particle system with particles by <paramref name="deltaSeconds"/>; the drawing host calls it once per frame.</summary>
    public void StepParticles(float deltaSeconds)
    {
        for (int i = liveParticles.Count - 1; i >= 0; i--) liveParticles[i].Simulate(deltaSeconds);
    }

    /// <summary>Lets go of the merged meshes that have been out of view for <see cref="BatchIdleFrames"/>; returns how many.</summary>
    public int ReleaseIdleBatches()
    {
        int released = 0;
        for (int i = built.Count - 1; i >= 0; i--)
        {
            var batch = built[i];
            if (collections - batch.LastDrawn <= BatchIdleFrames) continue;
            if (batch.Release()) released++;
            batch.Tracked = false;
            built[i] = built[^1];
            built.RemoveAt(built.Count - 1);
        }
        return released;
    }

    internal static bool Visible(in Frustum frustum, in Bounds bounds, Vector3 eye, float reachSquared)
    {
        var nearest = Vector3.Clamp(eye, bounds.Min, bounds.Max);
        return Vector3.DistanceSquared(nearest, eye) <= reachSquared && frustum.Intersects(bounds);
    }

    internal void Add(Renderer renderer) => renderers.Add(renderer);
    internal void Remove(Renderer renderer) => renderers.Remove(renderer);
    internal void Add(Camera camera) => cameras.Add(camera);
    internal void Remove(Camera camera) => cameras.Remove(camera);
    internal void Add(Light light) => lights.Add(light);
    internal void Remove(Light light) => lights.Remove(light);
    internal void Add(ImageEffect effect) => effects.Add(effect);
    internal void Remove(ImageEffect effect) => effects.Remove(effect);

    internal void Add(StaticBatchGroup group)
    {
        if (!batchGroups.Contains(group)) batchGroups.Add(group);
    }

    internal void Remove(StaticBatchGroup group)
    {
        batchGroups.Remove(group);
        built.RemoveAll(batch => group.Batches.Contains(batch));
    }

    internal void SetLive(ParticleSystem system, bool live)
    {
        if (live) liveParticles.Add(system);
        else liveParticles.Remove(system);
    }
}
