/*
 * Builds the same placements twice, as ordinary copies and through InstantiateScenery, and
 * compares the two entry by entry, by raycast, by static batches and by what a camera collects.
 * Two templates drive this: a tree with a collider, which needs a body object, and a tuft that is
 * only drawn and has none. Both makes the pair under parents of equal pose, so world values can be
 * compared directly. Tests that query the whole scene switch one half off at a time, since the two
 * halves stand in the same place. The last tests cover repeated calls, refused live objects and
 * preparing on a worker thread.
 */
using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Hosting;
using Qor.Engine.Physics;
using Qor.Engine.Rendering;

namespace Qor.Engine.Tests.Core;

/// <summary>
/// Scenery (copies kept as entries with a body object only for what is more than their drawing) places, draws,
/// batches and collides exactly as the same templates copied one by one.
/// </summary>
public class InstantiateSceneryTests
{
    /// <summary>
    /// Static, so copies and scenery refer to the same material objects and can be compared by
    /// reference.
    /// </summary>
    private static readonly Material Bark = new() { AssetName = "Bark" };
    private static readonly Material Moss = new() { AssetName = "Moss" };

    private sealed class Effect : Component
    {
        public Transform? Owner;
    }

    /// <summary>A tree: drawn, with a collider and an effect child, scaled; the body keeps its collider only.</summary>
    private static SceneObject Tree()
    {
        var template = SceneObject.CreateTemplate("tree");
        // The scale is uneven, so it must reach the body as well: the collider's centre at height
        // 1.5 ends up 1.5 × 1.5 = 2.25 above the root, before any turn.
        template.Transform.LocalScale = new Vector3(1.25f, 1.5f, 1.25f);
        // A layer set on purpose, so that the test can see it carried over to the body.
        template.Layer = 3;
        template.AddComponent<MeshRenderer>().Material = Bark;
        template.AddComponent<PrimitiveMesh>().Parts = [new PrimitivePart { Shape = PrimitiveShape.Cone, Size = new Vector3(2f, 4f, 2f), Segments = 5 }];
        var collider = template.AddComponent<SphereCollider>();
        collider.Center = new Vector3(0, 1.5f, 0);
        collider.Radius = 0.8f;
        var child = SceneObject.CreateTemplate("leaves");
        child.Transform.SetParent(template.Transform);
        child.AddComponent<Effect>().Owner = child.Transform;
        return template;
    }

    /// <summary>A tuft: only something to draw.</summary>
    private static SceneObject Tuft()
    {
        var template = SceneObject.CreateTemplate("tuft");
        template.AddComponent<MeshRenderer>().Material = Moss;
        template.AddComponent<PrimitiveMesh>().Parts = [new PrimitivePart { Shape = PrimitiveShape.Box, Size = new Vector3(0.3f, 0.6f, 0.3f) }];
        return template;
    }

    private static List<InstancePlacement> Placements(int count, params SceneObject[] templates) =>
        ScatteredPlacements.Make(11, new Vector3(300f, 20f, 300f), count, templates);

    /// <summary>
    /// Called with two names, it gives two parents of the same pose. Their turn makes the world
    /// matrices depend on real arithmetic.
    /// </summary>
    private static Transform Parent(string name)
    {
        var parent = new SceneObject(name).Transform;
        parent.LocalPosition = new Vector3(12.5f, -3f, 40f);
        parent.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.02f, -0.01f);
        return parent;
    }

    /// <summary>The same placements copied one by one under one parent and as scenery under another.</summary>
    private static (Transform OneByOne, SceneryInstances Scenery) Both(int count)
    {
        // One set of templates and one placement list serve both ways, so entry i of the scenery
        // and child i of the copies come from the same placement.
        var templates = new[] { Tree(), Tuft() };
        var placements = Placements(count, templates);
        var oneByOne = Parent("one by one");
        foreach (var p in placements) SceneObject.Instantiate(p.Template, p.Position, p.Rotation, oneByOne);
        var scenery = SceneObject.InstantiateScenery(placements, Parent("scenery"));
        return (oneByOne, scenery);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(3000)]
    public void EntriesAndBodiesStandWhereOneByOneCopiesStand(int count)
    {
        using var host = new TestHost();
        var (oneByOne, scenery) = Both(count);

        Assert.Equal(count, scenery.Count);
        var bodies = scenery.Transform;
        // Counts bodies apart from entries, because entries without a collider have none. With
        // tree, tuft, tuft, tree, entries 0 and 3 own the holder's children 0 and 1.
        int body = 0;
        for (int i = 0; i < count; i++)
        {
            var copy = oneByOne.GetChild(i);
            Assert.Equal(copy.SceneObject.Name, scenery.TemplateOf(i).Name);
            // Bit for bit: the same arithmetic as the copies' transforms.
            Assert.Equal(copy.LocalPosition, scenery.LocalPositionOf(i));
            Assert.Equal(copy.LocalRotation, scenery.LocalRotationOf(i));
            // Equal world matrices also mean that the holder adds no offset of its own between
            // parent and entries.
            Assert.Equal(copy.LocalToWorldMatrix, scenery.WorldMatrixOf(i));
            var renderer = copy.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.Same(renderer.Mesh, scenery.MeshOf(i));
            Assert.Same(renderer.Material, scenery.MaterialOf(i));
            if (copy.SceneObject.GetComponent<SphereCollider>() is not { } collider)
            {
                Assert.Null(scenery.BodyOf(i));
                continue;
            }
            // The body: the copy without its drawing and children, hung in order under the holder.
            var made = scenery.BodyOf(i)!;
            Assert.Same(bodies.GetChild(body++).SceneObject, made);
            Assert.Equal(copy.SceneObject.Name, made.Name);
            Assert.Equal(copy.SceneObject.Layer, made.Layer);
            // The template's "leaves" child and its Effect are not part of the body.
            Assert.Equal(0, made.Transform.ChildCount);
            var bodyCollider = Assert.IsType<SphereCollider>(Assert.Single(made.Components));
            Assert.True(bodyCollider.IsActiveAndEnabled);
            Assert.Equal((collider.Center, collider.Radius), (bodyCollider.Center, bodyCollider.Radius));
            Assert.Equal(copy.LocalToWorldMatrix, made.Transform.LocalToWorldMatrix);
            Assert.Equal(collider.Bounds, bodyCollider.Bounds);
        }
        // No child may be left over: the holder has just the bodies met in the loop.
        Assert.Equal(body, bodies.ChildCount);
        // && binds before ||. A large run must contain both entries with a body and entries
        // without, or one branch of the loop went untested; with 7 entries the mix may be
        // one-sided, so it is not demanded.
        Assert.True(body > 0 && body < count || count < 10);
    }

    [Fact]
    public void RaysHitTheBodiesWhereTheyHitTheCopies()
    {
        using var host = new TestHost();
        var (oneByOne, scenery) = Both(400);
        var rays = new Random(3);
        // Rays start 60 above the holder and spread over the 300 by 300 area of the placements.
        // ToList fixes the origins once; a lazy sequence would draw new random numbers on the
        // second pass and compare different rays.
        var origins = Enumerable.Range(0, 200).Select(_ => new Vector3(rays.NextSingle() * 300f, 60f, rays.NextSingle() * 300f) + scenery.Transform.Position).ToList();

        // Copies and bodies overlap exactly, so one half is off while the other is probed;
        // otherwise a hit would not tell which one was struck. ToList also makes the raycasts run
        // now, before the switch below.
        oneByOne.SceneObject.SetActive(false);
        var withScenery = origins.Select(o => Hit(o)).ToList();
        oneByOne.SceneObject.SetActive(true);
        scenery.SceneObject.SetActive(false);
        var withCopies = origins.Select(o => Hit(o)).ToList();

        // Without at least one hit, two lists of nulls would be equal and prove nothing.
        Assert.Contains(withCopies, h => h is not null);
        Assert.Equal(withCopies, withScenery);

        // All layers are asked for, since the trees are on layer 3. A miss gives null, so misses
        // are compared as well as hit points.
        static Vector3? Hit(Vector3 origin) =>
            Qor.Engine.Physics.Physics.Raycast(origin, -Vector3.UnitY, out var hit, 200f, PhysicsWorld.AllLayers) ? hit.Point : null;
    }

    [Fact]
    public void BatchesMergeTheSameMeshesInTheSameOrderAsForOneByOneCopies()
    {
        using var host = new TestHost();
        var (oneByOne, scenery) = Both(600);

        var expected = StaticBatching.Combine(oneByOne.SceneObject, chunkSize: 40);
        var actual = StaticBatching.Combine(scenery.SceneObject, chunkSize: 40);

        // Checked first, so that the loop by index cannot run past the shorter list or overlook
        // extra batches.
        Assert.Equal(expected.Batches.Count, actual.Batches.Count);
        for (int i = 0; i < expected.Batches.Count; i++)
        {
            StaticBatch e = expected.Batches[i], a = actual.Batches[i];
            // Batches are matched by index, so their order has to agree as well as their material,
            // chunk, source count and bounds.
            Assert.Equal((e.Material, e.ChunkX, e.ChunkZ, e.SourceCount, e.Bounds), (a.Material, a.ChunkX, a.ChunkZ, a.SourceCount, a.Bounds));
            Assert.Equal(e.Mesh.Vertices, a.Mesh.Vertices);
            Assert.Equal(e.Mesh.Triangles, a.Mesh.Triangles);
            Assert.Equal(e.Mesh.Normals, a.Mesh.Normals);
        }
        // The scenery keeps a reference to the result it was merged into.
        Assert.Same(actual, scenery.BatchedInto);
    }

    [Fact]
    public void UnbatchedSceneryIsDrawnAsItsCopiesWouldBe()
    {
        using var host = new TestHost();
        var (oneByOne, scenery) = Both(300);
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.FarClip = 2000;
        // The camera stands before the area at half its width, raised by 80 and pitched by 0.4
        // radians, about 23 degrees, so that part of the entries fall outside its view.
        camera.Transform.Position = scenery.Transform.Position + new Vector3(150, 80, -150);
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.4f, 0f);
        var list = new DrawList();

        scenery.SceneObject.SetActive(false);
        host.Runtime.Render.Collect(camera, 16 / 9f, list);
        // Copied out before the second Collect, because the same DrawList is used again. The
        // comparison also relies on Collect starting the list afresh, not adding to it.
        var expected = list.Opaque.Select(d => (d.Mesh, d.World, d.Material)).ToList();
        scenery.SceneObject.SetActive(true);
        oneByOne.SceneObject.SetActive(false);
        host.Runtime.Render.Collect(camera, 16 / 9f, list);
        var actual = list.Opaque.Select(d => (d.Mesh, d.World, d.Material)).ToList();

        // These two checks guard the comparison: something must be drawn, and something must be
        // culled, or equal lists would say nothing about culling single entries.
        Assert.NotEmpty(expected);
        Assert.True(expected.Count < 300, "the camera sees only part of the scenery");
        // Order counts too: scenery entries have to come in the sequence in which the copies'
        // renderers are collected.
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void LaterCallsAppendAndLiveObjectsAreRefused()
    {
        using var host = new TestHost();
        var tuft = Tuft();
        var parent = Parent("island");

        var first = SceneObject.InstantiateScenery(Placements(5, tuft), parent);
        var second = SceneObject.InstantiateScenery(Placements(700, tuft, Tree()), parent);
        var live = new SceneObject("live");

        // A second call under the same parent returns the existing holder, with its 5 entries
        // followed by the 700 new ones, also when the new call brings another template.
        Assert.Same(first, second);
        Assert.Equal(705, second.Count);
        Assert.Throws<ArgumentException>(() => SceneObject.InstantiateScenery([new InstancePlacement(live, Vector3.Zero, Quaternion.Identity)], parent));
        // The refused call must leave no partial entry behind.
        Assert.Equal(705, second.Count);
        // The templates are left as they were.
        Assert.Equal(2, tuft.Components.Count);
    }

    [Fact]
    public void PreparingSceneryOnAnotherThreadLeavesTheTemplateAsItIs()
    {
        using var host = new TestHost();
        var tree = Tree();
        var live = new SceneObject("live");

        // The live object is passed too: preparing it must do no harm, though InstantiateScenery
        // itself refuses live objects.
        Worker.Run(() =>
        {
            SceneObject.PrepareScenery(tree);
            SceneObject.PrepareScenery(live);
            return 0;
        });

        Assert.Equal(["MeshRenderer", "PrimitiveMesh", "SphereCollider"], tree.Components.Select(c => c.GetType().Name));
        Assert.Equal(1, tree.Transform.ChildCount);
        // The only root is the live object, so neither the template nor anything prepared has
        // entered the scene.
        Assert.Single(host.Runtime.Scenes.Active.Roots);
        var scenery = SceneObject.InstantiateScenery([new InstancePlacement(tree, Vector3.One, Quaternion.Identity)], Parent("island"));
        // Of the tree's three components only the collider is in the body; the two for drawing are
        // covered by the entry.
        Assert.Single(scenery.BodyOf(0)!.Components);
    }
}
