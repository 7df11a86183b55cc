using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace Qor.Client;

/// <summary>Points its object along the sea's bump drift, turned a further −40° about the vertical: the wind follows the water.</summary>
public sealed class WindZoneRot : Component
{
    private Transform tr = null!;

    protected override void OnCreate() => tr = Transform;

    protected override void OnAfterFrame()
    {
        float nx = ShaderGlobals.GetFloat(Water.WaterLocalUvNX);
        float nz = ShaderGlobals.GetFloat(Water.WaterLocalUvNZ);
        tr.Rotation = Direction(nx, nz);
    }

    /// <summary>The upright rotation whose forward points along (nx, 0, nz), then turned −40° about the vertical.</summary>
    public static Quaternion Direction(float nx, float nz)
    {
        // No drift has no direction: keep the forward axis.
        float heading = nx == 0f && nz == 0f ? 0f : MathF.Atan2(nx, nz) * 180f / MathF.PI;
        return Euler.ToQuaternion(0f, heading, 0f) * Euler.ToQuaternion(0f, -40f, 0f);
    }
}
