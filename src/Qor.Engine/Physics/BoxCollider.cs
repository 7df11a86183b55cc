using System.Numerics;

namespace Qor.Engine.Physics;

/// <summary>A box in the object's frame, turned with the object and stretched by its scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    internal override Shape? CreateShape()
    {
        var m = Transform.LocalToWorldMatrix;
        var half = Vector3.Abs(Size) * 0.5f * LossyScale(m);
        var center = Vector3.Transform(Center, m);
        return float.IsFinite(half.X + half.Y + half.Z + center.X + center.Y + center.Z) ? new BoxShape(center, Transform.Rotation, half) : null;
    }
}
