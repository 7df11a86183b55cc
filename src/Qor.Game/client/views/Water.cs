using System.Numerics;
using Qor.Engine.Core;

namespace Qor.Client;

/// <summary>Drives the slow circular drift of the sea's surface and bump textures through four global shader values.</summary>
public sealed class Water : Component
{
    public const string WaterLocalUvX = "_WaterLocalUvX";
    public const string WaterLocalUvZ = "_WaterLocalUvZ";
    public const string WaterLocalUvNX = "_WaterLocalUvNX";
    public const string WaterLocalUvNZ = "_WaterLocalUvNZ";

    /// <summary>Degrees per second.</summary>
    public float UvRotateSpeed = 0.4f;

    public float UvRotateDistance = 2f;

    /// <summary>Degrees per second.</summary>
    public float UvBumpRotateSpeed = 0.4f;

    public float UvBumpRotateDistance = 2f;

    public Vector2 lwVector;

    public Vector2 lwNVector;

    protected override void OnCreate()
    {
        lwVector = Vector2.Zero;
        lwNVector = Vector2.Zero;
    }

    protected override void OnFrame()
    {
        float t = (float)Time.Now;
        lwVector = Drift(t * UvRotateSpeed, UvRotateDistance);
        lwNVector = Drift(t * UvBumpRotateSpeed, UvBumpRotateDistance);
        ShaderGlobals.SetFloat(WaterLocalUvX, lwVector.X);
        ShaderGlobals.SetFloat(WaterLocalUvZ, lwVector.Y);
        ShaderGlobals.SetFloat(WaterLocalUvNX, lwNVector.X);
        ShaderGlobals.SetFloat(WaterLocalUvNZ, lwNVector.Y);
    }

    /// <summary>(1, 1) turned by <paramref name="degrees"/> about the view axis, times <paramref name="distance"/>.</summary>
    public static Vector2 Drift(float degrees, float distance)
    {
        float a = degrees * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        return new Vector2((cos - sin) * distance, (sin + cos) * distance);
    }
}
