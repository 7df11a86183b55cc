using System.Numerics;
using Qor.Engine.Core;

namespace Qor.Engine.Rendering;

/// <summary>One copy of <see cref="SceneryInstances"/>: its kind, its placement under the holder and its body object, if any.</summary>
internal readonly record struct SceneryEntry(int Kind, Vector3 LocalPosition, Quaternion LocalRotation, SceneObject? Body);
