using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Rendering;
using Qor.SL;

namespace Qor.Client;

/// <summary>
/// The camera that follows the player's body: it looks where the body looks from a little behind its eyes,
/// jumps in front of anything in between, eases into place otherwise, fogs the view by how far the body
/// sees, tints fog and sky by the local brightness and turns the underwater effect on while the body dives.
/// </summary>
public sealed class PlayerCameraController : Component
{
    public const float CameraRadius = 0.3f;
    public const float CameraSpeed = 3f;
    public const float MaxCameraOffset = 1f;

    private static readonly Color SkyColor = new(0.4f, 0.5f, 0.6f);
    private static readonly Color AirFogColor = new(0.45f, 0.55f, 0.65f);

    /// <summary>The underwater image effect, on only while the body is under water.</summary>
    public CameraWaterPostProcess? CameraWaterPostProcess;

    /// <summary>Distance of the camera behind the eye point.</summary>
    public float TargetDist = 1f;

    /// <summary>Height of the camera's place above the eye point, so a camera further back looks over the head.</summary>
    public float TargetHeight;

    /// <summary>A camera pushed closer than this to the eyes hides the body's model, which would fill the view; 0 never hides it.</summary>
    public float HideBodyWithin;

    /// <summary>The sky's colour in full light; dimmed by the brightness where the body looks from.</summary>
    public Color BaseSkyColor = SkyColor;

    /// <summary>The fog's colour in full light above water.</summary>
    public Color BaseFogColor = AirFogColor;

    private Camera camera = null!;
    private ILifeModel? bodyOwner;
    private LifeBodyView? body;

    /// <summary>The body followed: the shown world's player, or null without a world.</summary>
    public ILifeModel? Model => ClientWorld.Current?.Player;

    /// <summary>The sky (the camera's background) colour.</summary>
    public Color BackColor => Multiply(BaseSkyColor, Light);

    public Color FogColor => Model is { } model && model.SurfState == SLHelper.Params.SurfaceStates.UnderWater
        ? BackColor
        : Multiply(BaseFogColor, Light);

    /// <summary>The fog's end: twice as far as the body sees.</summary>
    public float Distance => 2f * (Model?.ViewDistance ?? 50f);

    private float Light => Model is { } model ? ClientWorld.GetLightMultiplier(model.LookPoint) : 1f;

    protected override void OnCreate()
    {
        camera = SceneObject.GetComponent<Camera>() ?? SceneObject.AddComponent<Camera>();
        var settings = EngineRuntime.Current.Render.Settings;
        settings.FogEnabled = true;
        settings.FogStart = 0f;
        camera.NearClip = 0.1f;
        camera.FarClip = 500f;
    }

    protected override void OnFixedStep()
    {
        if (Model is not { } model) return;
        var look = Euler.ToQuaternion(model.XRotation, model.YRotation, 0f);
        Transform.Rotation = look;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, look);
        Vector3 eye = model.Position + VectorOps.Up * model.LifeConfig.LookPointOffset;
        Vector3 target = eye - forward * TargetDist + VectorOps.Up * TargetHeight;
        Transform.Position = Place(Transform.Position, eye, target, Time.FixedDeltaTime);
        if (BodyOf(model) is { } body) body.Shown = Vector3.Distance(Transform.Position, eye) >= HideBodyWithin;

        bool underWater = model.SurfState == SLHelper.Params.SurfaceStates.UnderWater;
        if (CameraWaterPostProcess is not null) CameraWaterPostProcess.Enabled = underWater;
        var settings = EngineRuntime.Current.Render.Settings;
        settings.FogEnd = Distance;
        settings.FogColor = FogColor;
        camera.ClearColor = BackColor;
    }

    /// <summary>
    /// The view turns with the controls every rendered frame, not only on the fixed steps that move the
    /// camera: frames come more often than steps, and a mouse turn would otherwise stutter.
    /// </summary>
    protected override void OnFrame()
    {
        if (Model is { } model) Transform.Rotation = Euler.ToQuaternion(model.XRotation, model.YRotation, 0f);
    }

    /// <summary>
    /// The camera's next position: in front of whatever lies between the eye and the target (at once), or
    /// else eased from <paramref name="current"/> towards the target, never more than <see cref="MaxCameraOffset"/> behind it.
    /// </summary>
    public static Vector3 Place(Vector3 current, Vector3 eye, Vector3 target, float deltaTime)
    {
        Vector3 reached = PhysicHelper.CheckWall(CameraRadius, eye, target, 0);
        if (reached != target) return reached;
        Vector3 next = current + (target - current) * Math.Clamp(deltaTime * CameraSpeed, 0f, 1f);
        if (Vector3.Distance(target, next) > MaxCameraOffset) next = target + VectorOps.Normalize(next - target) * MaxCameraOffset;
        // A camera teleported by a non-finite amount comes straight back to its place.
        return float.IsFinite(next.X) && float.IsFinite(next.Y) && float.IsFinite(next.Z) ? next : target;
    }

    private LifeBodyView? BodyOf(ILifeModel model)
    {
        if (model != bodyOwner)
        {
            bodyOwner = model;
            body = (model as Component)?.SceneObject.GetComponentInChildren<LifeBodyView>();
        }
        return body;
    }

    private static Color Multiply(Color color, float factor) =>
        new(color.R * factor, color.G * factor, color.B * factor, color.A * factor);
}
