using System.Numerics;
using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

/// <summary>The six planes of a camera's view volume, for throwing away boxes that cannot be seen.</summary>
public readonly struct Frustum
{
    private readonly Plane left, right, bottom, top, near, far;

    /// <summary>The volume of a view-projection matrix whose clip depth runs from 0 (near) to 1 (far).</summary>
    public Frustum(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalised(c4 + c1);
        right = Normalised(c4 - c1);
        bottom = Normalised(c4 + c2);
        top = Normalised(c4 - c2);
        near = Normalised(c3);
        far = Normalised(c4 - c3);
    }

    /// <summary>False only when the box lies wholly outside one of the planes (a box near a corner may pass).</summary>
    public bool Intersects(in Bounds box)
    {
        var center = box.Center;
        var extents = box.Extents;
        return Inside(left, center, extents) && Inside(right, center, extents) && Inside(bottom, center, extents)
            && Inside(top, center, extents) && Inside(near, center, extents) && Inside(far, center, extents);
    }

    private static bool Inside(in Plane plane, Vector3 center, Vector3 extents)
    {
        var n = plane.Normal;
        float reach = MathF.Abs(n.X) * extents.X + MathF.Abs(n.Y) * extents.Y + MathF.Abs(n.Z) * extents.Z;
        return Vector3.Dot(n, center) + plane.D >= -reach;
    }

    private static Plane Normalised(Vector4 v)
    {
        float length = new Vector3(v.X, v.Y, v.Z).Length();
        return length > 0 ? new Plane(v.X / length, v.Y / length, v.Z / length, v.W / length) : new Plane(0, 0, 0, 1);
    }
}
