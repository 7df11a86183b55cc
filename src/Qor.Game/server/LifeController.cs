using System.Numerics;
using System.Runtime.CompilerServices;
using Qor.SL;

namespace Qor.Server;

/// <summary>
/// Wanders an animal: on every action tick a walk in a new random horizontal direction drawn from the body's own
/// sequence, on every physic tick one step of the movement rules.
/// </summary>
public sealed class LifeController : ObjectController
{
    private readonly LifeModel? lifeModel;

    public LifeController(SimulationModel model) : base(model) => lifeModel = model as LifeModel;

    public override UpdateTypes UpdateType => UpdateTypes.Physic;

    /// <summary>A body's movement rules read its own state, its own random sequence and the still island.</summary>
    public override bool MovesAlone => true;

    public override void ActionUpdate()
    {
        base.ActionUpdate();
        if (lifeModel is null) return;
        lifeModel.Input.TargetMoveType = SLHelper.Params.MoveTypes.Walk;
        float x = lifeModel.State.Random.Axis;
        float z = lifeModel.State.Random.Axis;
        lifeModel.State.MoveDir = new Vector3(x, 0f, z);
        // The body faces where it walks, so that the views turn with it.
        if (x != 0f || z != 0f) lifeModel.YRotation = MathF.Atan2(x, z) * 180f / MathF.PI;
    }

    [SkipLocalsInit]
    public override void PhysicUpdate()
    {
        base.PhysicUpdate();
        lifeModel?.PhysicUpdate();
    }
}
