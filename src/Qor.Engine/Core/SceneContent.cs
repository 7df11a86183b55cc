namespace Qor.Engine.Core;

/// <summary>What a scene holds when it is loaded: its name and the templates of its root objects.</summary>
public sealed record SceneContent(string Name, IReadOnlyList<SceneObject> Roots);
