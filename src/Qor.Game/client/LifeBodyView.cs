using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.SL;

namespace Qor.Client;

/// <summary>Turns a body's visible model to the body's heading while it moves; a body standing still keeps its last facing.</summary>
public sealed class LifeBodyView : Component
{
    /// <summary>The body shown; set by its owner.</summary>
    public ILifeModel? Model;

    protected override void OnFixedStep()
    {
        if (Model is not { } model || model.MoveType == SLHelper.Params.MoveTypes.Stay) return;
        Transform.Rotation = Euler.ToQuaternion(0f, model.YRotation, 0f);
    }
}
