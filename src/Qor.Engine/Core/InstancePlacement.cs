using System.Numerics;

namespace Qor.Engine.Core;

/// <summary>One copy for <see cref="SceneObject.InstantiateAll"/>: the template and where the copy stands in the world.</summary>
public readonly record struct InstancePlacement(SceneObject Template, Vector3 Position, Quaternion Rotation);
