namespace Qor.Engine.Core;

/// <summary>A set of root objects that are loaded and unloaded together.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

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

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>The first root object with that name, or null.</summary>
    public SceneObject? FindRoot(string name)
    {
        foreach (var root in roots)
            if (root.Name == name && !root.IsDestroyed) return root;
        return null;
    }

    internal void AddRoot(SceneObject root)
    {
        if (!roots.Contains(root)) roots.Add(root);
    }

    internal void RemoveRoot(SceneObject root) => roots.Remove(root);

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>What a scene holds when it is loaded: its name and the templates of its root objects.</summary>
public sealed record SceneContent(string Name, IReadOnlyList<SceneObject> Roots);
