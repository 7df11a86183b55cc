using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Rendering;
using Qor.SL;

namespace Qor.Client;

/// <summary>Turns a body's visible model to the body's heading while it moves; a body standing still keeps its last facing.</summary>
public sealed class LifeBodyView : Component
{
    /// <summary>The body shown; set by its owner.</summary>
    public ILifeModel? Model;

    private readonly List<Renderer> renderers = [];
    private bool shown = true;

    /// <summary>
    /// Whether the body's model is drawn. The camera hides it when it is pushed so close to the eyes that the
    /// model would fill the view (a wall right behind the body).
    /// </summary>
    public bool Shown
    {
        get => shown;
        set
        {
            if (value == shown) return;
            shown = value;
            if (renderers.Count == 0) SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
            foreach (var renderer in renderers) renderer.Enabled = value;
        }
    }

    protected override void OnFixedStep()
    {
        if (Model is not { } model || model.MoveType == SLHelper.Params.MoveTypes.Stay) return;
        Transform.Rotation = Euler.ToQuaternion(0f, model.YRotation, 0f);
    }
}
