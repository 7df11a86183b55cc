using System.Numerics;

namespace Qor.Engine.Physics;

/// <summary>
/// A capsule along one of the object's axes (<see cref="Direction"/> 0 = x, 1 = y, 2 = z); <see cref="Height"/>
/// is its full length, end caps included. The radius scales with the larger of the two other axes' scales.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    public float Height = 2f;
    public int Direction = 1;

    internal override Shape? CreateShape()
    {
        var m = Transform.LocalToWorldMatrix;
        var s = LossyScale(m);
        int axis = Math.Clamp(Direction, 0, 2);
        float axisScale = s[axis], sideScale = MathF.Max(s[(axis + 1) % 3], s[(axis + 2) % 3]);
        float radius = MathF.Abs(Radius) * sideScale;
        float halfSegment = MathF.Max(0f, MathF.Abs(Height) * axisScale * 0.5f - radius);
        var center = Vector3.Transform(Center, m);
        Vector3 localAxis = default;
        localAxis[axis] = 1f;
        var worldAxis = Vector3.Transform(localAxis, Transform.Rotation);
        var a = center - worldAxis * halfSegment;
        var b = center + worldAxis * halfSegment;
        return float.IsFinite(radius + a.X + a.Y + a.Z + b.X + b.Y + b.Z) ? new CapsuleShape(a, b, radius) : null;
    }
}
