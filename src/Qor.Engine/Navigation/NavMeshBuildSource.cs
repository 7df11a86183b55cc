using Qor.Engine.Physics;

namespace Qor.Engine.Navigation;

/// <summary>One collider whose surface goes into a navigation build, and the area its walkable ground gets.</summary>
public readonly record struct NavMeshBuildSource(Collider Collider, int Area);
