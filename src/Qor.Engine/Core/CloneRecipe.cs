namespace Qor.Engine.Core;

/// <summary>
/// How to copy one object tree: its objects in the order they are copied (each after its parent), and its
/// components with a field copier each. Worked out once per template and kept until the
/// template's tree changes, so that the hundred-thousandth prop of an island costs only its own copying.
/// The values (names, layers, placements, enabled flags, fields) are read from the template at every copy.
/// </summary>
internal sealed class CloneRecipe
{
    /// <summary>Templates with more parts than this find a reference's copy through a table, smaller ones by a scan.</summary>
    private const int ScanLimit = 16;

    private readonly SceneObject[] objects;
    private readonly int[] parents;
    private readonly Component[] components;
    private readonly int[] owners;
    private readonly int[] componentCounts;
    private readonly Action<Component, Component, CloneMap>[] copiers;
    private readonly StepHooks[] hooks;
    private readonly Func<Component>[] factories;

    /// <summary>Everything a field may point at inside the tree: the objects, then their transforms, then the components.</summary>
    private readonly object[] sources;
    private readonly Dictionary<object, int>? sourceIndex;

    public CloneRecipe(SceneObject template) : this(template, keep: null) { }

    /// <summary>
    /// A recipe for the template's root alone, with only the components <paramref name="keep"/> accepts (all of
    /// them when null, with the children too).
    /// </summary>
    public CloneRecipe(SceneObject template, Func<Component, bool>? keep)
    {
        TreeVersion = template.TreeVersion;
        var objectList = new List<SceneObject>();
        var parentList = new List<int>();
        var componentList = new List<Component>();
        var ownerList = new List<int>();
        Collect(template, -1, objectList, parentList, componentList, ownerList, keep);
        objects = [.. objectList];
        parents = [.. parentList];
        components = [.. componentList];
        owners = [.. ownerList];
        componentCounts = new int[objects.Length];
        foreach (int owner in owners) componentCounts[owner]++;
        copiers = new Action<Component, Component, CloneMap>[components.Length];
        hooks = new StepHooks[components.Length];
        factories = new Func<Component>[components.Length];
        for (int i = 0; i < components.Length; i++)
        {
            factories[i] = ComponentFactory.Of(components[i].GetType());
            copiers[i] = ComponentCopier.Of(components[i].GetType());
            hooks[i] = StepHooks.Of(components[i].GetType());
        }
        sources = new object[2 * objects.Length + components.Length];
        for (int i = 0; i < objects.Length; i++)
        {
            sources[i] = objects[i];
            sources[objects.Length + i] = objects[i].Transform;
        }
        components.CopyTo(sources, 2 * objects.Length);
        if (sources.Length > ScanLimit)
        {
            sourceIndex = new Dictionary<object, int>(sources.Length, ReferenceEqualityComparer.Instance);
            for (int i = 0; i < sources.Length; i++) sourceIndex[sources[i]] = i;
        }
    }

    /// <summary>The template's <see cref="SceneObject.TreeVersion"/> this recipe was made from.</summary>
    public int TreeVersion { get; }

    /// <summary>Slots a copy needs in a <see cref="CloneMap"/>.</summary>
    public int SourceCount => sources.Length;

    /// <summary>Copies the template into a new tree that belongs to no scene; <paramref name="map"/> receives the copies.</summary>
    public SceneObject Build(CloneMap map)
    {
        var copies = map.Begin(this);
        int count = objects.Length;
        for (int i = 0; i < count; i++)
        {
            var source = objects[i];
            var copy = SceneObject.CreateTemplate(source.Name);
            copy.ReserveComponents(componentCounts[i]);
            copy.Layer = source.Layer;
            copy.SetActiveSilently(source.ActiveSelf);
            var t = copy.Transform;
            if (parents[i] >= 0) t.SetParent(((SceneObject)copies[parents[i]]).Transform, keepWorldPlacement: false);
            var from = source.Transform;
            t.LocalPosition = from.LocalPosition;
            t.LocalRotation = from.LocalRotation;
            t.LocalScale = from.LocalScale;
            copies[i] = copy;
            copies[count + i] = t;
        }
        int first = 2 * count;
        for (int c = 0; c < components.Length; c++)
        {
            var fresh = factories[c]();
            fresh.Enabled = components[c].Enabled;
            fresh.Hooks = hooks[c];
            ((SceneObject)copies[owners[c]]).Attach(fresh);
            copies[first + c] = fresh;
        }
        for (int c = 0; c < components.Length; c++)
            copiers[c](components[c], (Component)copies[first + c], map);
        for (int c = 0; c < components.Length; c++) ((Component)copies[first + c]).OnCopied();
        return (SceneObject)copies[0];
    }

    /// <summary>Where <paramref name="source"/> sits among the tree's parts, or -1 when it lies outside the tree.</summary>
    public int IndexOf(object source)
    {
        if (sourceIndex is not null) return sourceIndex.TryGetValue(source, out int found) ? found : -1;
        var all = sources;
        for (int i = 0; i < all.Length; i++)
            if (ReferenceEquals(all[i], source)) return i;
        return -1;
    }

    private static void Collect(SceneObject node, int parent, List<SceneObject> objectList, List<int> parentList,
        List<Component> componentList, List<int> ownerList, Func<Component, bool>? keep)
    {
        int index = objectList.Count;
        objectList.Add(node);
        parentList.Add(parent);
        foreach (var component in node.ComponentSpan)
        {
            if (component.destroyed || keep?.Invoke(component) == false) continue;
            componentList.Add(component);
            ownerList.Add(index);
        }
        if (keep is not null) return;
        var t = node.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            Collect(t.GetChild(i).SceneObject, index, objectList, parentList, componentList, ownerList, keep);
    }
}
