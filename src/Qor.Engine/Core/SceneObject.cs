using System.Numerics;
using System.Runtime.CompilerServices;
using Qor.Engine.Rendering;

namespace Qor.Engine.Core;

/// <summary>
/// A named node of a scene with one <see cref="Transform"/>, a layer and components. An object outside
/// any scene is a template: its components never receive life-cycle calls; instantiate it to use it.
/// </summary>
public sealed class SceneObject
{
    // An array of their own rather than a list: an island holds a quarter of a million objects, and a list
    // would be one more object each for the collector to copy.
    private Component[] components = [];
    private int componentCount;
    private ComponentsView? componentsView;
    private bool activeSelf = true;
    private int layer;

    /// <summary>Creates an object at the root of the running engine's active scene.</summary>
    public SceneObject(string name = "Object") : this(name, EngineRuntime.Current.Scenes.Active) { }

    private SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        scene?.AddRoot(this);
    }

    /// <summary>Creates an object that belongs to no scene: a template, or part of one.</summary>
    public static SceneObject CreateTemplate(string name = "Object") => new(name, null);

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The collision layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(Layer), value, "Layers are numbered 0 to 31.");
    }

    /// <summary>The scene this object lives in; null for templates.</summary>
    public Scene? Scene { get; private set; }

    internal EngineRuntime? Runtime => Scene?.Runtime;

    public bool IsTemplate => Scene is null;

    public bool IsDestroyed { get; private set; }

    internal bool DestroyQueued { get; set; }

    /// <summary>Position in its scene's root list while it is a root there; kept by the scene.</summary>
    internal int RootSlot { get; set; } = -1;

    /// <summary>Counts the changes to the shape of the tree below this object (components added, children moved, parts destroyed).</summary>
    internal int TreeVersion { get; private set; }

    /// <summary>How to copy this template, made at its first instantiation; stale once <see cref="TreeVersion"/> moves on.</summary>
    internal CloneRecipe? CloneRecipe { get; set; }

    public IReadOnlyList<Component> Components => componentsView ??= new ComponentsView(this);

    /// <summary>The components in order, for the engine's own walks (no list object needed).</summary>
    internal ReadOnlySpan<Component> ComponentSpan => new(components, 0, componentCount);

    /// <summary>Makes room for <paramref name="count"/> components at once (a copy knows how many it gets).</summary>
    internal void ReserveComponents(int count)
    {
        if (components.Length < count) Array.Resize(ref components, count);
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        activeSelf = active;
        Runtime?.RefreshHierarchy(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in ComponentSpan)
            if (component is T match && !component.destroyed) return match;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in ComponentSpan)
            if (component is T match && !component.destroyed) results.Add(match);
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Copies <paramref name="template"/> with its children and components into the active scene (or under <paramref name="parent"/>).</summary>
    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var runtime = parent?.SceneObject.Runtime ?? EngineRuntime.Current;
        runtime.RequireMainThread("Instantiate");
        var copy = TemplateCloner.Clone(template);
        if (parent is not null) copy.Transform.SetParent(parent, keepWorldPlacement: false);
        copy.Transform.Rotation = rotation;
        copy.Transform.Position = position;
        runtime.Adopt(copy, parent?.SceneObject.Scene ?? runtime.Scenes.Active);
        return copy;
    }

    /// <summary>
    /// Copies the template of every placement under <paramref name="parent"/> (null: into the active scene), in
    /// their order: the same objects as <see cref="Instantiate(SceneObject, Vector3, Quaternion, Transform?)"/>
    /// called for each in turn, made faster for many copies by building them on several threads. The templates
    /// must not change while it runs (the hooks of the copies already made run meanwhile), and their components'
    /// constructors may run on any thread.
    /// </summary>
    public static void InstantiateAll(IReadOnlyList<InstancePlacement> placements, Transform? parent = null) =>
        BatchInstantiation.Run(parent?.SceneObject.Runtime ?? EngineRuntime.Current, placements, parent);

    /// <summary>
    /// Places a copy of each placement's template under <paramref name="parent"/>, in order, as scenery: a copy is
    /// an entry of the parent's <see cref="SceneryInstances"/> (added at the first call; later calls append),
    /// which draws the mesh of the template root's renderer at the copy's placement, and what else the root
    /// holds (colliders, say) is copied as a body object at that placement, a child of <paramref name="parent"/>
    /// named as the template; a template with nothing else gives no object at all. The template's children are
    /// not copied: whoever needs them makes them under the body (<see cref="SceneryInstances.BodyOf"/>) when
    /// they are wanted. The templates must not change while it runs.
    /// </summary>
    public static SceneryInstances InstantiateScenery(IReadOnlyList<InstancePlacement> placements, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var holder = parent.SceneObject;
        var runtime = holder.Runtime ?? throw new InvalidOperationException($"'{holder.Name}' is not in a running scene, so it cannot hold scenery.");
        runtime.RequireMainThread("Instantiate");
        var scenery = holder.GetComponent<SceneryInstances>() ?? holder.AddComponent<SceneryInstances>();
        BatchInstantiation.Run(runtime, placements, parent, scenery);
        return scenery;
    }

    /// <summary>
    /// Gets copying <paramref name="template"/> ready ahead of a big <see cref="InstantiateAll"/>: works out how to
    /// copy it and makes a few throwaway copies, so that the code copying runs is compiled (and shared data such
    /// as generated meshes made) by the time the copies are wanted. Meant for a pool thread while other work goes
    /// on; the template must not change meanwhile. Objects of a running scene are left alone.
    /// </summary>
    public static void PrepareCopies(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.IsTemplate) return;
        // Enough calls for the runtime to move the copying code to its optimised form.
        for (int i = 0; i < 32; i++) TemplateCloner.Clone(template);
    }

    /// <summary>
    /// Gets placing <paramref name="template"/> as scenery (<see cref="InstantiateScenery"/>) ready, as
    /// <see cref="PrepareCopies"/> does for copies: works out its drawing (making a generated mesh), makes a few
    /// throwaway body objects and copies of its children (which the scenery's user makes later, maybe in the
    /// middle of play, where compiling their copying would show as a stutter). Meant for a pool thread; the
    /// template must not change meanwhile.
    /// </summary>
    public static void PrepareScenery(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.IsTemplate) return;
        if (SceneryKind.Of(template).Body is { } body) PrepareCopies(body);
        for (int i = 0; i < template.Transform.ChildCount; i++) PrepareCopies(template.Transform.GetChild(i).SceneObject);
    }

    /// <summary>Copies <paramref name="template"/> at its own placement.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        Instantiate(template, template.Transform.LocalPosition, template.Transform.LocalRotation, parent);

    /// <summary>Copies the object that holds <paramref name="component"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T component, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var owner = component.SceneObject;
        int index = owner.ComponentSpan.IndexOf(component);
        var root = owner;
        while (root.Transform.Parent is not null) root = root.Transform.Parent.SceneObject;
        if (root != owner) throw new ArgumentException("Instantiate a component template through the root object it sits on.", nameof(component));
        return (T)Instantiate(owner, position, rotation, parent).ComponentSpan[index];
    }

    /// <summary>Destroys the object and its children at the end of the current pass (templates at once).</summary>
    public static void Destroy(SceneObject target)
    {
        if (target.IsDestroyed || target.DestroyQueued) return;
        if (target.Runtime is { } runtime) runtime.QueueDestroy(target);
        else target.DestroyTemplate();
    }

    /// <summary>Keeps this root object (and its children) alive when another scene is loaded.</summary>
    public static void DontDestroyOnLoad(SceneObject target)
    {
        var runtime = target.Runtime ?? throw new InvalidOperationException("Only objects in a running scene can survive scene loads.");
        runtime.RequireMainThread("DontDestroyOnLoad");
        if (target.Transform.Parent is not null) throw new InvalidOperationException($"'{target.Name}' is not a root object; only roots survive scene loads.");
        runtime.Scenes.MoveToPersistent(target);
    }

    public override string ToString() => Name;

    // Compiled fully at its first call, as TemplateCloner.Clone, which gives every copy its components through here.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal Component Attach(Component component)
    {
        component.SceneObject = this;
        if (componentCount == components.Length) Array.Resize(ref components, Math.Max(4, 2 * componentCount));
        components[componentCount++] = component;
        MarkTreeChanged();
        Runtime?.OnComponentAdded(component);
        return component;
    }

    internal void SetScene(Scene? scene) => Scene = scene;

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        MarkTreeChanged();
    }

    /// <summary>Tells this object and every one above it that the shape of their tree changed.</summary>
    internal void MarkTreeChanged()
    {
        for (var t = Transform; t is not null; t = t.Parent) t.SceneObject.TreeVersion++;
    }

    internal void OnParentChanged()
    {
        if (Scene is null) return;
        if (Transform.Parent is null) Scene.AddRoot(this);
        else Scene.RemoveRoot(this);
        Runtime?.RefreshHierarchy(this);
    }

    internal void SetActiveSilently(bool active) => activeSelf = active;

    private void DestroyTemplate()
    {
        var all = new List<Transform>();
        Transform.CollectHierarchy(all);
        Transform.DetachFromParentSilently();
        foreach (var t in all)
        {
            t.SceneObject.MarkDestroyed();
            foreach (var c in t.SceneObject.ComponentSpan) c.destroyed = true;
        }
    }
}
