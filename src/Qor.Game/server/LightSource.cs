using System.Numerics;

namespace Qor.Server;

/// <summary>A point light registered with the illumination system.</summary>
public sealed class LightSource
{
    public Vector3 Position;
    public float Radius;
}
