using System.Numerics;
using Qor.Engine.Core;
using Qor.SL;

namespace Qor.Client;

/// <summary>
/// The local player's own body in networked play: placed where the server says, moved freely by the
/// movement axes (the server corrects it when it disagrees) and reported to the server once a second when
/// it has moved or turned.
/// </summary>
public sealed class PlayerController : Component
{
    /// <summary>Units per second along the facing at full forward axis.</summary>
    public const float MoveSpeed = 15f;

    /// <summary>Degrees per second of turning at full horizontal axis.</summary>
    public const float TurnSpeed = 45f;

    /// <summary>Where the main camera hangs, set on the template.</summary>
    public Transform? CameraPivot;

    /// <summary>Authored; the report interval is one second whatever it says.</summary>
    public float updatePosInterval = 1f;

    private readonly DroppedMessages dropped = new(nameof(PlayerController));
    private MessageProcessor? messageProcessor;
    private SceneObject? playerView;
    private Transform t = null!;
    private Vector3 prevPos;
    private Vector3 prevRot;
    private Action<PositionData>? resetPos;

    /// <summary>The shown body, once <see cref="Init"/> has run.</summary>
    public SceneObject? PlayerView => playerView;

    /// <summary>Hangs the main camera under <see cref="CameraPivot"/>, so the camera moves with the player.</summary>
    protected override void OnCreate()
    {
        t = Transform;
        if (CameraPivot is not null && EngineRuntime.Current.Render.MainCamera is { } camera && camera.Transform.Parent != CameraPivot && camera.Transform != CameraPivot)
        {
            camera.Transform.SetParent(CameraPivot, keepWorldPlacement: false);
            camera.Transform.SetPositionAndRotation(CameraPivot.Position, CameraPivot.Rotation);
        }
    }

    /// <summary>The movement axes steer the body, except while the game is paused.</summary>
    protected override void OnFrame()
    {
        if (InputManager.Suspended) return;
        var input = EngineRuntime.Current.Input;
        Move(input.GetAxis("Vertical"), input.GetAxis("Horizontal"), Qor.Engine.Core.Time.DeltaTime);
    }

    /// <summary>Places the body, shows it and starts the reports.</summary>
    public void Init(PlayerInitData data, MessageProcessor processor)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(processor);
        t ??= Transform;
        if (data.Config?.Template is { } template) playerView = SceneObject.Instantiate(template, t.Position, t.Rotation, t);
        else dropped.Drop($"the player's body has no view ({data.Config?.ToString() ?? "unknown configuration id"}); playing without one.");
        if (ServerPositions.IsUsable(data.Position) && ServerPositions.IsUsableRotation(data.Rotation))
        {
            t.Position = data.Position;
            t.EulerAngles = data.Rotation;
        }
        else dropped.Drop($"the player's body has the impossible placement {data.Position}, {data.Rotation}; it stays at {t.Position}.");
        messageProcessor = processor;
        InvokeRepeating(UpdatePos, 1f, 1f);
        resetPos ??= ResetPos;
        processor.PlayerUpdatePosHandler.OnReceived += resetPos;
    }

    /// <summary>Moves along the facing by <paramref name="vertical"/> × 15 units a second and turns by <paramref name="horizontal"/> × 45 degrees a second.</summary>
    public void Move(float vertical, float horizontal, float deltaTime)
    {
        t.Position += t.Forward * (deltaTime * vertical * MoveSpeed);
        t.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, horizontal * TurnSpeed * deltaTime * Qor.Engine.Geometry.Euler.Deg2Rad);
    }

    /// <summary>Sends the body's place to the server when it differs from the last one sent or received.</summary>
    public void UpdatePos()
    {
        var position = t.Position;
        var rotation = t.EulerAngles;
        if (VectorOps.Equal(position, prevPos) && VectorOps.Equal(rotation, prevRot)) return;
        prevPos = position;
        prevRot = rotation;
        messageProcessor?.PlayerUpdatePosHandler.Send(new PositionData { Position = prevPos, Rotation = prevRot });
    }

    /// <summary>The server's correction; the next report is skipped unless the body moves again.</summary>
    public void ResetPos(PositionData data)
    {
        if (!ServerPositions.IsUsable(data.Position) || !ServerPositions.IsUsableRotation(data.Rotation))
        {
            dropped.Drop($"the player's body was put at the impossible placement {data.Position}, {data.Rotation}.");
            return;
        }
        t.Position = data.Position;
        t.EulerAngles = data.Rotation;
        prevPos = t.Position;
        prevRot = t.EulerAngles;
    }

    protected override void OnDestroy()
    {
        if (messageProcessor is { } processor) processor.PlayerUpdatePosHandler.OnReceived -= resetPos;
        messageProcessor = null;
    }
}
