/*
 * Compares SceneObject.InstantiateAll with a plain loop over Instantiate: same order, same
 * placements, same inner references and same creation hooks. Templates carry a Numbered component
 * that writes to a CreationLog, so a test can read from the log which copies were created and in
 * what order. Other tests cover a copy that fails midway, a live object used as template, shared
 * primitive meshes and preparing copies on a worker thread. Each test creates its TestHost first,
 * since scene objects are made within a current engine.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Hosting;
using Qor.Engine.Rendering;

namespace Qor.Engine.Tests.Core;

/// <summary>Many copies at once (built on several threads) give what copying them one by one gives, in the same order.</summary>
public class InstantiateAllTests
{
    /// <summary>
    /// A class, so that the template and its copies refer to one list; the tests rely on copying
    /// keeping this reference and not cloning the log.
    /// </summary>
    private sealed class CreationLog
    {
        public readonly List<int> Numbers = [];
    }

    /// <summary>Writes its number into the shared log when created, so the order of the creation hooks shows.</summary>
    private sealed class Numbered : Component
    {
        public int Number;
        public CreationLog? Log;
        public Transform? Inner;

        protected internal override void OnCreate() => Log?.Numbers.Add(Number);
    }

    /// <summary>
    /// Its constructor throws, so an instance can only be had by skipping the constructor.
    /// </summary>
    private sealed class Refuses : Component
    {
        public Refuses() => throw new InvalidOperationException("refused");
    }

    private static SceneObject Template(string name, int number, CreationLog log)
    {
        var template = SceneObject.CreateTemplate(name);
        var child = SceneObject.CreateTemplate(name + "-child");
        child.Transform.SetParent(template.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        // Number and Log are set after AddComponent, so a creation hook run while adding finds no
        // log and the template itself leaves no entry.
        var root = template.AddComponent<Numbered>();
        root.Number = number;
        root.Log = log;
        root.Inner = child.Transform;
        // Root and child point at each other, so copying has to redirect references both down and
        // up the tree. The child gets no Log, so each copy adds one number, its root's, and not
        // two.
        child.AddComponent<Numbered>().Inner = template.Transform;
        return template;
    }

    /// <summary>Placements spread over two templates, at scattered positions and turns.</summary>
    private static List<InstancePlacement> Placements(int count, params SceneObject[] templates) =>
        ScatteredPlacements.Make(7, new Vector3(4000f, 200f, 4000f), count, templates);

    /// <summary>A parent that is itself moved, turned and scaled, so the copies' local placements take real arithmetic.</summary>
    private static Transform Parent(string name)
    {
        var parent = new SceneObject(name).Transform;
        parent.LocalPosition = new Vector3(12.5f, -3f, 40f);
        parent.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.1f, -0.2f);
        parent.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        return parent;
    }

    /// <summary>
    /// Runs with a handful of copies and with thousands, as the result must not depend on how the
    /// work is divided.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(5000)]
    public void GivesTheObjectsOfOneByOneCopiesInPlacementOrder(int count)
    {
        using var host = new TestHost();
        var oneByOneLog = new CreationLog();
        var allLog = new CreationLog();
        // Each way gets its own templates and log, but the same names, numbers and placement
        // arguments. The two lists must therefore agree entry by entry, or the comparison by index
        // below means nothing.
        var oneByOne = Placements(count, Template("a", 1, oneByOneLog), Template("b", 2, oneByOneLog));
        var all = Placements(count, Template("a", 1, allLog), Template("b", 2, allLog));
        var expected = Parent("one by one");
        var actual = Parent("all");

        foreach (var p in oneByOne) SceneObject.Instantiate(p.Template, p.Position, p.Rotation, expected);
        SceneObject.InstantiateAll(all, actual);

        Assert.Equal(count, actual.ChildCount);
        // The log holds 1 for a copy of "a" and 2 for a copy of "b", so equal lists mean the hooks
        // ran in placement order, whichever thread built the copy.
        Assert.Equal(oneByOneLog.Numbers, allLog.Numbers);
        for (int i = 0; i < count; i++)
        {
            Transform e = expected.GetChild(i), a = actual.GetChild(i);
            Assert.Equal(e.SceneObject.Name, a.SceneObject.Name);
            // Bit for bit: the same arithmetic as the transform's own setters.
            Assert.Equal(e.LocalPosition, a.LocalPosition);
            Assert.Equal(e.LocalRotation, a.LocalRotation);
            Assert.Same(actual.SceneObject.Scene, a.SceneObject.Scene);
            var numbered = a.SceneObject.GetComponent<Numbered>()!;
            Assert.True(numbered.IsActiveAndEnabled);
            // The references must lead into this very copy: root to its own child and, on the next
            // line, child back to its own root, not to the template or a neighbour.
            Assert.Same(a.GetChild(0), numbered.Inner);
            Assert.Same(a, a.GetChild(0).SceneObject.GetComponent<Numbered>()!.Inner);
        }
    }

    [Fact]
    public void AFailingCopyKeepsTheOnesBeforeItAndReportsItsError()
    {
        using var host = new TestHost();
        var log = new CreationLog();
        var good = Template("good", 1, log);
        var placements = Placements(3000, good);
        var refusing = SceneObject.CreateTemplate("refusing");
        // Added after its creation (a constructor that throws cannot be added): the copy's constructor throws.
        refusing.Attach((Component)RuntimeHelpers.GetUninitializedObject(typeof(Refuses)));
        // The record is replaced in place, so position and rotation stay and only the template at
        // index 1700 changes.
        placements[1700] = placements[1700] with { Template = refusing };
        var parent = Parent("island");

        var error = Assert.ThrowsAny<Exception>(() => SceneObject.InstantiateAll(placements, parent));

        // An error thrown by a constructor may arrive wrapped in another exception, so the message
        // is looked for in the inner one first.
        Assert.Contains("refused", (error.InnerException ?? error).Message);
        // Indexes 0 to 1699 come before the refusing one, which makes 1700 children. The good
        // placements after it must leave neither a child nor a log entry, even if they were
        // already being built.
        Assert.Equal(1700, parent.ChildCount);
        Assert.Equal(1700, log.Numbers.Count);
    }

    [Fact]
    public void ALiveTemplateIsCopiedAsItIsNow()
    {
        using var host = new TestHost();
        // An ordinary object in the scene, not made by CreateTemplate; it stays outside the
        // parent, so the parent's children are copies only.
        var live = new SceneObject("live");
        live.AddComponent<Tag>();
        var parent = Parent("island");

        SceneObject.InstantiateAll(Placements(1000, live), parent);

        Assert.Equal(1000, parent.ChildCount);
        Assert.Equal("live", parent.GetChild(999).SceneObject.Name);
        Assert.True(parent.GetChild(999).SceneObject.GetComponent<Tag>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void PrimitiveMeshCopiesArriveWithTheirSharedMeshAndJoinTheDrawing()
    {
        using var host = new TestHost();
        var template = SceneObject.CreateTemplate("tuft");
        template.AddComponent<MeshRenderer>();
        PrimitivePart[] parts = [new PrimitivePart { Shape = PrimitiveShape.Cone, Size = new Vector3(0.2f, 0.8f, 0.2f), Segments = 3 }];
        template.AddComponent<PrimitiveMesh>().Parts = parts;
        var parent = Parent("island");

        SceneObject.InstantiateAll(Placements(2000, template), parent);

        // Asks for the mesh of the same parts array, which must give the very instance that the
        // copies hold.
        var mesh = Primitives.Shared(parts);
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var copy = parent.GetChild(i).SceneObject;
            // The order matters too: a copy lists its components as they were added to the
            // template. No separate MeshFilter is listed, so the lookup below has to be answered
            // by one of these two.
            Assert.Equal(["MeshRenderer", "PrimitiveMesh"], copy.Components.Select(c => c.GetType().Name));
            Assert.Same(mesh, copy.GetComponent<MeshFilter>()!.Mesh);
            Assert.Same(mesh, copy.GetComponent<MeshRenderer>()!.Mesh);
        }
        // One renderer for each copy; the template's own renderer must not be counted, or there
        // would be 2001.
        Assert.Equal(2000, host.Runtime.Render.Renderers.Count);
        // The template itself is left as it was.
        Assert.Null(template.GetComponent<PrimitiveMesh>()!.Mesh);
        Assert.Equal(2, template.Components.Count);
    }

    [Fact]
    public void PreparingCopiesOnAnotherThreadLeavesTemplatesAndLiveObjectsAsTheyAre()
    {
        using var host = new TestHost();
        var log = new CreationLog();
        var template = Template("t", 4, log);
        var live = new SceneObject("live");
        live.AddComponent<Tag>();

        // Worker.Run hands back a result, so the lambda returns a 0 that nobody reads.
        Worker.Run(() =>
        {
            SceneObject.PrepareCopies(template);
            SceneObject.PrepareCopies(live);
            return 0;
        });

        // Preparing must not run creation hooks, add components or put anything in the scene: the
        // one root left is the live object.
        Assert.Empty(log.Numbers);
        Assert.Single(template.Components);
        Assert.Equal(1, template.Transform.ChildCount);
        Assert.Single(host.Runtime.Scenes.Active.Roots);
        var copy = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // The single 4 comes from this copy's root, which shows that a prepared template still
        // gives a complete copy with its hook run once.
        Assert.Equal([4], log.Numbers);
        Assert.Same(copy.Transform.GetChild(0), copy.GetComponent<Numbered>()!.Inner);
    }

    private sealed class Tag : Component;
}
