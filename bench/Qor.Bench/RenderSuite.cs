using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Desktop;
using Qor.Engine.Geometry;
using Qor.Engine.Physics;
using Qor.Engine.Rendering;
using Qor.Game.Tests.Boot;
using SL;

namespace Qor.Bench;

/// <summary>
/// Drawing cost at 1280 × 720 on generated islands of size choices 0, 2 and 4 (default seed): the island is
/// batched as the game does, lit by one sun, fogged to 100 units (the fog of a body that sees 50), with a
/// moving sea grid that follows the camera. The camera runs (6 units per second at 60 frames per second) at
/// body height along a fixed line from the island's middle out to sea, in five equal stretches that start
/// in the middle, 40 % and 80 % of the way to the shore, at the shore and 30 units out to sea, turning its head
/// from side to side. Reports frame time (mean, 95th percentile; update to image shown), draw calls and
/// triangles per frame.
/// Run under a display: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Qor.Bench -- render [frames per size, default 400] [sizes, default 0,2,4] [folder for screenshots along the path]</c>
/// </summary>
[BenchSuite("render")]
public static class RenderSuite
{
    private const float BodyHeight = 1.7f;
    private const float FogEnd = 100f;
    private const int WarmUpFrames = 20;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 400;
        var sizes = args.Length > 1 ? args[1].Split(',').Select(int.Parse).ToArray() : [0, 2, 4];
        string? shots = args.Length > 2 ? args[2] : null;
        if (DisplayCheck.MissingDisplayReason() is { } reason)
        {
            Console.Error.WriteLine($"render: {reason}");
            return 2;
        }
        // The window library allows one window per process: every size is drawn in the same one.
        using var host = new WindowedHost(new WindowedHostOptions { Width = 1280, Height = 720, FramesPerSecond = 0, Title = "Qor render benchmark" });
        var assets = RepoResources.Open();
        var config = assets.Load<WGConfig>(WGConfig.ResourceName);
        var table = assets.Load<RandomConfig>(RandomConfig.ResourceName);
        host.RunFrames(1);
        Console.WriteLine($"Drawing at 1280x720, fog to {FogEnd} units, {frames} frames per island after {WarmUpFrames} of warm-up; " +
            $"{Environment.ProcessorCount} cores");
        Console.WriteLine($"{"size",4} {"cells",9} {"props",8} {"island tris",12} {"batches",8} {"gen s",6} {"batch s",8} {"mean ms",8} {"p95 ms",7} {"max ms",7} " +
            $"{"draws/frame",11} {"max draws",9} {"tris/frame",11} {"max tris",9} {"alloc KB/frame",14}");
        foreach (int size in sizes)
        {
            host.Runtime.MakeCurrent();
            host.Runtime.Shutdown();
            var generator = new WorldGenerator(config, table);
            var clock = Stopwatch.StartNew();
            foreach (var _ in generator.Generate(WorldSizes.Params(size, new WGParams().RandomValue))) { }
            double generation = clock.Elapsed.TotalSeconds;
            var result = generator.LastResult;
            int props = result.RootObject.GetComponent<SceneryInstances>()?.Count ?? 0;
            clock.Restart();
            var group = StaticBatching.Combine(result.RootObject);
            double batching = clock.Elapsed.TotalSeconds;
            var scene = new BenchScene(host.Runtime, result, config);
            long islandTriangles = group.Members.Sum(TrianglesOf);

            var row = Measure(host, scene, frames, shots is null ? null : Path.Combine(shots, $"render-size{size}"));
            Console.WriteLine($"{size,4} {result.Params.WorldSize + "^2",9} {props,8} {islandTriangles,12:N0} {group.Batches.Count,8} {generation,6:0.0} {batching,8:0.00} " +
                $"{row.Mean,8:0.0} {row.P95,7:0.0} {row.Max,7:0.0} {row.DrawCalls,11:0} {row.MaxDrawCalls,9} {row.Triangles,11:N0} {row.MaxTriangles,9:N0} {row.Allocated / 1024,14:0.0}");
        }
        return 0;
    }

    /// <summary>The triangles a batched renderer gave its batches: its mesh's, or every scenery entry's.</summary>
    private static long TrianglesOf(Renderer member)
    {
        if (member is MeshRenderer renderer) return renderer.Mesh?.TriangleCount ?? 0;
        if (member is not SceneryInstances scenery) return 0;
        long triangles = 0;
        for (int i = 0; i < scenery.Count; i++) triangles += scenery.MeshOf(i)?.TriangleCount ?? 0;
        return triangles;
    }

    private static (double Mean, double P95, double Max, double DrawCalls, int MaxDrawCalls, double Triangles, int MaxTriangles, double Allocated) Measure(
        WindowedHost host, BenchScene scene, int frames, string? shotPrefix)
    {
        var stats = host.Runtime.Render.Stats;
        for (int i = 0; i < WarmUpFrames; i++)
        {
            scene.MoveCamera(0, frames);
            host.RunFrames(1);
        }
        stats.Reset();
        long drawCalls = 0, triangles = 0;
        int maxDrawCalls = 0, maxTriangles = 0;
        double max = 0;
        long allocated = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            scene.MoveCamera(i / (double)(frames - 1), frames);
            if (shotPrefix is not null && i % (frames / 8) == 0) host.Runtime.Render.RequestScreenshot($"{shotPrefix}-{i:000}.png");
            host.RunFrames(1);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            drawCalls += stats.DrawCalls;
            triangles += stats.Triangles;
            maxDrawCalls = Math.Max(maxDrawCalls, stats.DrawCalls);
            maxTriangles = Math.Max(maxTriangles, stats.Triangles);
            max = Math.Max(max, stats.LastFrameMs);
        }
        return (stats.MeanFrameMs, stats.P95FrameMs, max, drawCalls / (double)frames, maxDrawCalls, triangles / (double)frames, maxTriangles,
            allocated / (double)frames);
    }

    /// <summary>The camera, sun, fog and sea around a generated island, and the camera's path.</summary>
    private sealed class BenchScene
    {
        private readonly EngineRuntime runtime;
        private readonly Camera camera;
        private readonly Mesh sea;
        private readonly SceneObject seaObject;
        private readonly Vector3[] seaGrid;
        private readonly Collider? land;
        private readonly Vector3 start, direction;
        private readonly float[] stretchStarts;
        private readonly float seaLevel;

        private const int Stretches = 5;
        private const float StepPerFrame = 0.1f;

        public BenchScene(EngineRuntime runtime, WGResult result, WGConfig config)
        {
            this.runtime = runtime;
            var root = result.RootObject;
            land = root.GetComponent<MeshCollider>();
            var settings = runtime.Render.Settings;
            settings.FogEnabled = true;
            settings.FogStart = 0;
            settings.FogEnd = FogEnd;
            settings.FogColor = new Color(0.45f, 0.55f, 0.65f);
            settings.AmbientColor = new Color(0.5f, 0.5f, 0.55f);
            camera = new SceneObject("camera").AddComponent<Camera>();
            camera.ClearColor = new Color(0.4f, 0.5f, 0.6f);
            camera.NearClip = 0.1f;
            camera.FarClip = 500;
            var sun = new SceneObject("sun").AddComponent<Light>();
            sun.Transform.EulerAngles = new Vector3(50, -30, 0);
            sun.Color = new Color(1f, 0.95f, 0.85f);

            // A sea like the game's: a grid on the 5-unit cells reaching the fog's end, following the camera.
            int side = (int)(2 * FogEnd / 5) + 1;
            seaGrid = new Vector3[side * side];
            var triangles = new List<int>();
            for (int z = 0; z < side; z++)
                for (int x = 0; x < side; x++)
                {
                    seaGrid[z * side + x] = new Vector3((x - side / 2) * 5f, 0, (z - side / 2) * 5f);
                    if (x + 1 < side && z + 1 < side)
                    {
                        int a = z * side + x, b = a + side;
                        triangles.AddRange([a, b, a + 1, a + 1, b, b + 1]);
                    }
                }
            sea = new Mesh { Name = "sea" };
            sea.Vertices = (Vector3[])seaGrid.Clone();
            sea.Triangles = [.. triangles];
            sea.Colors = Enumerable.Repeat(new Color32(40, 110, 150), seaGrid.Length).ToArray();
            sea.RecalculateNormals();
            seaObject = new SceneObject("sea");
            seaObject.AddComponent<MeshFilter>().Mesh = sea;
            seaObject.AddComponent<MeshRenderer>().Material = new Material { Color = new Color(1, 1, 1, 0.8f), VertexColors = true, Lit = true, DoubleSided = true };

            seaLevel = result.Center.Y;
            float half = result.Params.WorldSize * config.XZStep / 2f;
            start = result.Center;
            direction = Vector3.Normalize(new Vector3(1, 0, 0.15f));
            // The shore: the first point out from the middle where the land is below the sea.
            float shore = half;
            for (float d = 0; d < half * 1.5f; d += 1f)
            {
                var p = start + direction * d;
                if (GroundHeight(p.X, p.Z) < seaLevel) { shore = d; break; }
            }
            stretchStarts = [0, shore * 0.4f, shore * 0.8f, shore, shore + 30];
        }

        /// <summary>Places the camera at fraction <paramref name="t"/> of its run, its head turning.</summary>
        public void MoveCamera(double t, int frames)
        {
            int framesPerStretch = Math.Max(1, frames / Stretches);
            int frame = (int)Math.Round(t * (frames - 1));
            int stretch = Math.Min(Stretches - 1, frame / framesPerStretch);
            float along = stretchStarts[stretch] + (frame - stretch * framesPerStretch) * StepPerFrame;
            var ground = start + direction * along;
            var position = new Vector3(ground.X, MathF.Max(GroundHeight(ground.X, ground.Z), seaLevel) + BodyHeight, ground.Z);
            var heading = MathF.Atan2(direction.X, direction.Z) * 180 / MathF.PI;
            float look = 70 * MathF.Sin((float)t * 10 * MathF.PI);
            camera.Transform.SetPositionAndRotation(position, Euler.ToQuaternion(new Vector3(8, heading + look, 0)));

            // The sea follows the camera in whole cells, its heights moving with time.
            var origin = new Vector3(MathF.Truncate(position.X / 5) * 5, seaLevel, MathF.Truncate(position.Z / 5) * 5);
            seaObject.Transform.Position = origin;
            var vertices = sea.Vertices;
            float time = (float)runtime.Time;
            for (int i = 0; i < vertices.Length; i++)
            {
                var v = seaGrid[i];
                vertices[i] = v with { Y = 0.3f * MathF.Sin((v.X + origin.X) * 0.2f + time) + 0.2f * MathF.Cos((v.Z + origin.Z) * 0.17f + time * 1.3f) };
            }
            sea.RecalculateNormals();
            sea.MarkChanged();
        }

        /// <summary>The land's height under (x, z), looking past props; sea level where there is no land.</summary>
        private float GroundHeight(float x, float z)
        {
            var origin = new Vector3(x, 1000, z);
            for (int i = 0; i < 8; i++)
            {
                if (!runtime.Physics.Raycast(origin, -Vector3.UnitY, out var hit, 2000, PhysicsWorld.AllLayers)) return seaLevel;
                if (hit.Collider == land) return hit.Point.Y;
                origin = hit.Point - Vector3.UnitY * 0.01f;
            }
            return seaLevel;
        }
    }
}
