using System.Numerics;
using Qor.Engine.Core;

namespace SL;

/// <summary>A prop's draws: the template picked, its vertex, the tilts about x and z in whole degrees and the turn about the vertical.</summary>
internal readonly record struct PropDraw(SceneObject Template, Vector3 Position, int TiltX, float Yaw, int TiltZ);
