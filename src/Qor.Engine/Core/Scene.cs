namespace Qor.Engine.Core;

/// <summary>A set of root objects that are loaded and unloaded together.</summary>
public sealed class Scene
{
    // Leaving roots leave holes, closed when the roots are next read: clearing a scene of n roots is O(n).
    private readonly List<SceneObject?> roots = [];
    private int holes;

    internal Scene(EngineRuntime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>The scene's index in the build's scene list; −1 for scenes made at run time.</summary>
    public int BuildIndex { get; }

    internal EngineRuntime Runtime { get; }

    public IReadOnlyList<SceneObject> Roots
    {
        get
        {
            if (holes > 0) Compact();
            return roots!;
        }
    }

    /// <summary>The first root object with that name, or null.</summary>
    public SceneObject? FindRoot(string name)
    {
        foreach (var root in roots)
            if (root is not null && root.Name == name && !root.IsDestroyed) return root;
        return null;
    }

    internal void AddRoot(SceneObject root)
    {
        if (IsRoot(root)) return;
        root.RootSlot = roots.Count;
        roots.Add(root);
    }

    internal void RemoveRoot(SceneObject root)
    {
        if (!IsRoot(root)) return;
        roots[root.RootSlot] = null;
        root.RootSlot = -1;
        holes++;
    }

    private bool IsRoot(SceneObject root) => root.RootSlot >= 0 && root.RootSlot < roots.Count && roots[root.RootSlot] == root;

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < roots.Count; read++)
        {
            var root = roots[read];
            if (root is null) continue;
            root.RootSlot = write;
            roots[write++] = root;
        }
        roots.RemoveRange(write, roots.Count - write);
        holes = 0;
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
