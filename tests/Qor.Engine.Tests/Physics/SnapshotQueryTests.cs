using System.Collections.Concurrent;
using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Physics;

namespace Qor.Engine.Tests.Physics;

/// <summary>
/// Queries on worker threads while the main thread moves and adds colliders: every answer is the answer of
/// one published snapshot (checked against the colliders' placement at each publication), never of a torn tree.
/// </summary>
public sealed class SnapshotQueryTests
{
    private const float Radius = 1f;
    private const float Top = 100f;
    private const int Columns = 24;

    /// <summary>Where the sphere of column <paramref name="column"/> stands after pass <paramref name="pass"/>, or null before it exists.</summary>
    private static float? HeightAt(int pass, int column) => column <= pass / 4 ? (pass * 7 + column * 3) % 41 : null;

    /// <summary>What a ray straight down through a column meets in a world published after <paramref name="pass"/>: brute force over the placement.</summary>
    private static float? ExpectedDistance(int pass, int column) => HeightAt(pass, column) is { } y ? Top - (y + Radius) : null;

    [Fact]
    public void WorkerQueriesDuringMainThreadChangesMatchSomePublishedSnapshot()
    {
        using var scene = new PhysicsScene();
        var world = scene.World;
        var spheres = new List<SphereCollider>();
        // Published version -> the pass whose placement it holds.
        var published = new ConcurrentDictionary<int, int>();
        int lastPass = -1;
        int checkedQueries = 0;
        var mismatches = new ConcurrentQueue<string>();
        using var stop = new CancellationTokenSource();

        void Place(int pass)
        {
            while (spheres.Count < Columns && HeightAt(pass, spheres.Count) is not null)
                spheres.Add(scene.Add<SphereCollider>(Vector3.Zero, setup: s => s.Radius = Radius));
            for (int column = 0; column < spheres.Count; column++)
                spheres[column].Transform.Position = new Vector3(column * 4, HeightAt(pass, column)!.Value, 0);
        }

        void Query(int seed)
        {
            var random = new Random(seed);
            var found = new List<Collider>();
            while (!stop.IsCancellationRequested)
            {
                int column = random.Next(Columns);
                int before = world.PublishedVersion;
                bool hit = world.Raycast(new Vector3(column * 4, Top, 0), -Vector3.UnitY, out var ray, 200f, PhysicsWorld.AllLayers);
                found.Clear();
                world.OverlapBounds(new Bounds(new Vector3(48, 50, 0), new Vector3(200, 200, 10)), PhysicsWorld.AllLayers, found);
                int after = world.PublishedVersion;
                // The placement of a version is recorded just after it is published: wait for it.
                SpinWait.SpinUntil(() => published.ContainsKey(after) || stop.IsCancellationRequested);
                bool matched = false;
                foreach (var (version, pass) in published)
                {
                    if (version < before || version > after) continue;
                    float? expected = ExpectedDistance(pass, column);
                    bool rayAgrees = expected is { } d ? hit && MathF.Abs(ray.Distance - d) < 1e-3f : !hit;
                    // The box query ran against a snapshot at least as new as the ray's; its count can only be as large or larger.
                    int count = Enumerable.Range(0, Columns).Count(c => HeightAt(pass, c) is not null);
                    if (rayAgrees && found.Count >= count && found.Count <= Columns) matched = true;
                }
                if (!matched) mismatches.Enqueue($"column {column}: hit {hit} at {ray.Distance} between versions {before} and {after}");
                Interlocked.Increment(ref checkedQueries);
            }
        }

        Place(0);
        scene.Host.Step();
        published[world.PublishedVersion] = 0;
        var workers = Enumerable.Range(0, 3).Select(i => new Thread(() => Query(i))).ToList();
        workers.ForEach(w => w.Start());
        for (int pass = 1; pass <= 400; pass++)
        {
            Place(pass);
            scene.Host.Step();
            published[world.PublishedVersion] = pass;
            Volatile.Write(ref lastPass, pass);
        }
        SpinWait.SpinUntil(() => Volatile.Read(ref checkedQueries) > 1000, TimeSpan.FromSeconds(20));
        stop.Cancel();
        workers.ForEach(w => w.Join());

        Assert.Empty(mismatches);
        Assert.True(checkedQueries > 1000, $"only {checkedQueries} queries ran");
        Assert.Equal(400, lastPass);
    }
}
