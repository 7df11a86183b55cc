using System.Numerics;
using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

/// <summary>One particle of a <see cref="ParticleSystem"/>, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color32 Color;
}
