/*
 * Builds small trees of template objects, copies them with SceneObject.Instantiate, and compares
 * each copy with its template field by field. The private components supply fields of different
 * kinds, so one copy shows which values are shared, which get a container of their own and which
 * are pointed at the copied tree. Other tests change the source between two copies and check that
 * the earlier copy stays as it was while the later one shows the change. The last test needs no
 * host: it checks that meshes looked up by their parts follow the parts' current values.
 */
using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Hosting;

namespace Qor.Engine.Tests.Core;

/// <summary>What a copy of a template holds, also when the template changes between copies.</summary>
public class InstantiateTests
{
    /// <summary>
    /// Neither a component nor a scene object, so a copy keeps the very same instance instead of
    /// getting its own.
    /// </summary>
    private sealed class Settings
    {
        public int Value;
    }

    /// <summary>
    /// Lets a field be declared by interface, so redirecting it has to depend on the object it
    /// holds and not on the declared type.
    /// </summary>
    private interface IMarker;

    private sealed class Holder : Component, IMarker
    {
        public int Number;
        public string Label = "";
        public Settings? Shared;
        public int[] Numbers = [];
        /// <summary>
        /// The attribute makes a copy keep this same array, where the plain array above is
        /// duplicated.
        /// </summary>
        [SharedByCopies] public int[] ReadOnlyNumbers = [];
        public Transform? Inner;
        public object? Loose;
        public IMarker? Marker;
        public Holder[] Holders = [];
        public List<SceneObject> Objects = [];
    }

    private sealed class Tag : Component
    {
        public string Text = "";
    }

    [Fact]
    public void FieldsAreSharedCopiedOrRedirectedByWhatTheyHold()
    {
        using var host = new TestHost();
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("t");
        var child = SceneObject.CreateTemplate("c");
        child.Transform.SetParent(template.Transform);
        var settings = new Settings { Value = 7 };
        var holder = template.AddComponent<Holder>();
        var childHolder = child.AddComponent<Holder>();
        holder.Number = 3;
        holder.Label = "root";
        holder.Shared = settings;
        holder.Numbers = [1, 2, 3];
        holder.ReadOnlyNumbers = [4, 5];
        holder.Inner = child.Transform;
        holder.Loose = child;
        holder.Marker = childHolder;
        // One entry is the holder itself and one sits on the child, so both must turn into their
        // copies, in the same order.
        holder.Holders = [childHolder, holder];
        // Mixes an object outside the template tree with one inside it: the first must stay the
        // same object, the second must become the copied child.
        holder.Objects = [outside, child];

        var copy = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<Holder>()!;

        var copiedChild = copy.Transform.GetChild(0);
        var copiedChildHolder = copiedChild.SceneObject.GetComponent<Holder>()!;
        Assert.Equal(3, copy.Number);
        Assert.Equal("root", copy.Label);
        Assert.Same(settings, copy.Shared);
        Assert.Equal([1, 2, 3], copy.Numbers);
        // Equal contents are not enough: with a shared array, a write through one copy would show
        // in the template.
        Assert.NotSame(holder.Numbers, copy.Numbers);
        Assert.Same(holder.ReadOnlyNumbers, copy.ReadOnlyNumbers);
        Assert.Same(copiedChild, copy.Inner);
        Assert.Same(copiedChild.SceneObject, copy.Loose);
        Assert.Same(copiedChildHolder, copy.Marker);
        Assert.Equal([copiedChildHolder, copy], copy.Holders);
        Assert.NotSame(holder.Holders, copy.Holders);
        Assert.Equal([outside, copiedChild.SceneObject], copy.Objects);
        Assert.NotSame(holder.Objects, copy.Objects);
    }

    [Fact]
    public void CopiesFollowTheTemplateAsItChangesBetweenThem()
    {
        using var host = new TestHost();
        var template = SceneObject.CreateTemplate("t");
        template.AddComponent<Tag>().Text = "first";
        var first = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);

        // A new component, a new child with its own component pointing back, changed values.
        template.AddComponent<Holder>().Number = 5;
        var child = SceneObject.CreateTemplate("c");
        child.Transform.SetParent(template.Transform);
        child.Transform.LocalPosition = new Vector3(0, 2, 0);
        child.AddComponent<Holder>().Inner = template.Transform;
        template.GetComponent<Tag>()!.Text = "second";
        template.Name = "renamed";
        var second = SceneObject.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);

        // A child taken away again.
        child.Transform.SetParent(null);
        // Made after the child has left the tree, so a child remembered from the second copy would
        // show up here as a wrong child count.
        var third = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);

        // The Transform is not counted among Components: Tag alone gives 1 here, Tag and Holder
        // give 2 for the third copy.
        Assert.Single(first.Components);
        Assert.Equal(0, first.Transform.ChildCount);
        Assert.Equal("first", first.GetComponent<Tag>()!.Text);
        Assert.Equal("renamed", second.Name);
        Assert.Equal("second", second.GetComponent<Tag>()!.Text);
        Assert.Equal(5, second.GetComponent<Holder>()!.Number);
        var copiedChild = second.Transform.GetChild(0);
        // The root is placed at (1, 0, 0) and the child's local offset is (0, 2, 0), which adds up
        // to (1, 2, 0).
        Assert.Equal(new Vector3(1, 2, 0), copiedChild.Position);
        Assert.Same(second.Transform, copiedChild.SceneObject.GetComponent<Holder>()!.Inner);
        Assert.Equal(0, third.Transform.ChildCount);
        Assert.Equal(2, third.Components.Count);
    }

    [Fact]
    public void ALiveObjectCopiedAsATemplateIsCopiedAsItIsNow()
    {
        using var host = new TestHost();
        var source = new SceneObject("live");
        source.AddComponent<Tag>().Text = "a";
        var first = SceneObject.Instantiate(source, Vector3.Zero, Quaternion.Identity);
        // The source is an ordinary live object, and no pass runs between the two copies, so the
        // second has to see the new component without one.
        source.AddComponent<Holder>();
        var second = SceneObject.Instantiate(source, Vector3.Zero, Quaternion.Identity);

        Assert.Single(first.Components);
        Assert.Equal(2, second.Components.Count);
    }

    [Fact]
    public void SharedPrimitiveMeshesFollowChangedParts()
    {
        var part = new PrimitivePart { Shape = PrimitiveShape.Box, Size = new Vector3(1.25f) };
        PrimitivePart[] parts = [part];
        var before = Primitives.Shared(parts);
        // The spread makes a new array around the same part, so the mesh must be found by the
        // parts and not by the array's identity.
        Assert.Same(before, Primitives.Shared([.. parts]));

        // Parts are records with fields anyone may change: the mesh found for them must change along.
        part.Size = new Vector3(3.5f);
        var after = Primitives.Shared(parts);

        Assert.NotSame(before, after);
        Assert.Equal(new Vector3(3.5f), after.Bounds.Size);
        // A separate part with equal values finds the same mesh, which shows that the lookup
        // compares shape and size rather than references.
        Assert.Same(after, Primitives.Shared([new PrimitivePart { Shape = PrimitiveShape.Box, Size = new Vector3(3.5f) }]));
    }
}
