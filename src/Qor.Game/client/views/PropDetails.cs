using Qor.Engine.Core;
using Qor.Engine.Rendering;

namespace Qor.Client;

/// <summary>
/// Makes the children of prop templates (a tree's leaf effect) only for the props near the main camera: an
/// island's scenery copies its props without them (<see cref="SceneObject.InstantiateScenery"/>), and tens of
/// thousands of trees would otherwise each carry an effect that only shows within
/// <see cref="TreeLeavsParticles.ShowDistance"/>. Every prop is checked once a second, a tenth of them every
/// tenth of a second (so that a camera arriving among many trees does not make all their effects in one
/// frame): a prop's children are made under its body when the camera comes near (the leaf effect checks itself
/// at once, so it shows as soon as before) and destroyed when the camera has gone, which clears their particles
/// as the effect's own check would.
/// </summary>
public sealed class PropDetails : Component
{
    /// <summary>Checks per second; each looks at its share of the props.</summary>
    private const int Slices = 10;

    /// <summary>The island's scenery, whose props with children are looked after.</summary>
    public SceneryInstances? Scenery { get; set; }

    /// <summary>The props whose templates have children: their bodies (world placement) and templates, for the scenery's first <see cref="listed"/> entries.</summary>
    private readonly List<(Transform Body, SceneObject Template)> detailed = [];
    private int listed;
    private int slice;

    /// <summary>The leaf effects of the copy being made, gathered to be checked at once (reused: a walk into a forest makes many).</summary>
    private readonly List<TreeLeavsParticles> madeEffects = [];

    protected override void OnStart() => InvokeRepeating(CheckSlice, Random.Shared.NextSingle() / Slices, 1f / Slices);

    /// <summary>Looks at the next tenth of the props.</summary>
    private void CheckSlice()
    {
        if (Scenery is not { IsAlive: true } scenery) return;
        ListNew(scenery);
        var camera = EngineRuntime.Current.Render.MainCamera?.Transform;
        int from = (int)((long)detailed.Count * slice / Slices), to = (int)((long)detailed.Count * (slice + 1) / Slices);
        slice = (slice + 1) % Slices;
        for (int i = from; i < to; i++)
        {
            var (body, template) = detailed[i];
            if (body.SceneObject.IsDestroyed) continue;
            bool near = camera is not null && TreeLeavsParticles.IsNear(camera.Position, body.Position);
            bool made = body.ChildCount > 0;
            if (near && !made) Make(body, template);
            else if (!near && made)
                for (int c = 0; c < body.ChildCount; c++) SceneObject.Destroy(body.GetChild(c).SceneObject);
        }
    }

    private void ListNew(SceneryInstances scenery)
    {
        for (; listed < scenery.Count; listed++)
            if (scenery.BodyOf(listed) is { } body && scenery.TemplateOf(listed).Transform.ChildCount > 0)
                detailed.Add((body.Transform, scenery.TemplateOf(listed)));
    }

    /// <summary>The template's children under the body, placed as in the template.</summary>
    private void Make(Transform body, SceneObject template)
    {
        var children = template.Transform;
        for (int i = 0; i < children.ChildCount; i++)
        {
            var child = children.GetChild(i);
            var copy = SceneObject.Instantiate(child.SceneObject, body).Transform;
            copy.LocalRotation = child.LocalRotation;
            copy.LocalPosition = child.LocalPosition;
            copy.SceneObject.GetComponentsInChildren(madeEffects);
            foreach (var effect in madeEffects) effect.Check();
            madeEffects.Clear();
        }
    }
}
