namespace Qor.Engine.Physics;

/// <summary>A collider with the shape it had when a tree was built.</summary>
internal readonly record struct ColliderEntry(Collider Collider, Shape Shape);
