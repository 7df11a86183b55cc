using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Rendering;

namespace Qor.Client;

/// <summary>Shows a prop's leaf effect only within 100 units of the camera, checked once a second with staggered first checks.</summary>
public sealed class TreeLeavsParticles : Component
{
    /// <summary>Leaves show closer than this to the camera.</summary>
    public const float ShowDistance = 100f;

    public ParticleSystem? ParticleSystem;

    private bool enable;

    /// <summary>The main camera's transform, shared by every leaf effect of the engine.</summary>
    private static readonly EngineLocal<Transform> cameraMain = new();

    public bool Enable
    {
        get => enable;
        set
        {
            if (value == enable) return;
            enable = value;
            if (ParticleSystem is not { } particles) return;
            if (value) particles.Emit(int.MaxValue);
            else particles.Clear(withChildren: true);
        }
    }

    protected override void OnStart()
    {
        FindCamera();
        // Props are placed while the island is generated, before its camera exists: the checks run
        // regardless and look for the camera again, or leaves would never show on a new island.
        InvokeRepeating(Check, Random.Shared.NextSingle(), 1f);
    }

    public void Check()
    {
        var camera = FindCamera();
        Enable = camera is not null && IsNear(camera.Position, Transform.Position);
    }

    /// <summary>Whether a point at <paramref name="objectPosition"/> is close enough to a camera at <paramref name="cameraPosition"/> to show leaves.</summary>
    public static bool IsNear(Vector3 cameraPosition, Vector3 objectPosition) =>
        Vector3.Distance(cameraPosition, objectPosition) < ShowDistance;

    private Transform? FindCamera()
    {
        var camera = cameraMain.Value;
        if (camera is null || camera.SceneObject.IsDestroyed)
            cameraMain.Value = camera = EngineRuntime.Current.Render.MainCamera?.Transform;
        return camera;
    }
}
