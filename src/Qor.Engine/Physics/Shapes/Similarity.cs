using System.Numerics;

namespace Qor.Engine.Physics;

internal static class Similarity
{
    /// <summary>
    /// Splits a placement into rotation, uniform scale and translation when it is one (no shear, no
    /// mirroring, equal scale on all axes); mesh colliders are queried through such placements.
    /// </summary>
    public static bool TryDecompose(in Matrix4x4 m, out Quaternion rotation, out float scale)
    {
        rotation = Quaternion.Identity;
        scale = 0;
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        float sx = x.Length(), sy = y.Length(), sz = z.Length();
        if (!(sx > 1e-12f) || !float.IsFinite(sx + sy + sz)) return false;
        const float tolerance = 1e-4f;
        if (MathF.Abs(sy - sx) > tolerance * sx || MathF.Abs(sz - sx) > tolerance * sx) return false;
        if (MathF.Abs(Vector3.Dot(x, y)) > tolerance * sx * sx || MathF.Abs(Vector3.Dot(y, z)) > tolerance * sx * sx
            || MathF.Abs(Vector3.Dot(x, z)) > tolerance * sx * sx) return false;
        if (Vector3.Dot(Vector3.Cross(x, y), z) <= 0f) return false;
        if (!Matrix4x4.Decompose(m, out _, out rotation, out _)) return false;
        scale = sx;
        return true;
    }
}
