using System.Numerics;

namespace Qor.Engine.Physics;

/// <summary>A sphere in the object's frame; scaled by the object's largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    internal override Shape? CreateShape()
    {
        var m = Transform.LocalToWorldMatrix;
        var s = LossyScale(m);
        float radius = MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        var center = Vector3.Transform(Center, m);
        return float.IsFinite(radius) && float.IsFinite(center.X + center.Y + center.Z) ? new SphereShape(center, radius) : null;
    }
}
