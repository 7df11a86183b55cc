using System.Numerics;

namespace Qor.SL;

/// <summary>What a simulated body is asked to do.</summary>
public sealed class LifeInput
{
    public Vector3 TargetLookDir;
    public Vector3 TargetMoveDir;

    /// <summary>Null until first set.</summary>
    public MoveType? TargetMoveType;

    /// <summary>Pending one-shot actions.</summary>
    public List<InputTriggers> Triggers = [];

    /// <summary>Drops every pending action and the wish to move.</summary>
    public void Reset()
    {
        Triggers.Clear();
        TargetMoveType = SLHelper.Params.MoveTypes.Stay;
    }
}
