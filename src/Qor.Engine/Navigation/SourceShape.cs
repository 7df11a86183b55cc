using Qor.Engine.Geometry;
using Qor.Engine.Physics;

namespace Qor.Engine.Navigation;

/// <summary>A build source with its world box and the area code its walkable ground gets (area + 1; 0 is "not walkable").</summary>
internal readonly record struct SourceShape(Collider Collider, Bounds WorldBounds, byte AreaCode);
