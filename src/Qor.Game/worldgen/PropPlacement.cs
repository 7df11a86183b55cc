using System.Numerics;
using Qor.Engine.Core;

namespace SL;

/// <summary>A prop whose draws are done: the template picked and where it stands on the island.</summary>
internal readonly record struct PropPlacement(SceneObject Template, Vector3 Position, Quaternion Rotation);
