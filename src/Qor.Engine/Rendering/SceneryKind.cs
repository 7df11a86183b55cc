using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

/// <summary>
/// What the copies of one template become in <see cref="SceneryInstances"/>: the drawing of its root (the
/// mesh its root's renderer would draw, with that renderer's material; none when the root is inactive or the
/// renderer off), the root's scale, and the template of the body object that carries the rest of the root
/// (its other components) and takes the children later, or null when there is no rest.
/// </summary>
internal sealed record SceneryKind(SceneObject Template, Mesh? Mesh, Material? Material, Vector3 Scale, SceneObject? Body)
{
    public static SceneryKind Of(SceneObject template)
    {
        if (!template.IsTemplate) throw new ArgumentException($"'{template.Name}' belongs to a running scene; scenery is copied from templates only.", nameof(template));
        var renderer = template.GetComponent<MeshRenderer>();
        Mesh? mesh = null;
        Material? material = null;
        if (renderer is { Enabled: true } && template.ActiveSelf)
        {
            // What a copy's renderer would draw: a primitive mesh gives its shared mesh to the object's first
            // mesh filter as it is copied, a plain filter holds its own.
            mesh = template.GetComponent<PrimitiveMesh>() is { } primitive ? Primitives.Shared(primitive.Parts) : template.GetComponent<MeshFilter>()?.Mesh;
            material = mesh is null ? null : renderer.Material;
            if (material is null) mesh = null;
        }
        bool rest = template.Transform.ChildCount > 0;
        foreach (var component in template.ComponentSpan)
            rest |= !component.destroyed && !IsDrawing(component);
        var body = rest ? TemplateCloner.CloneRoot(template, static c => !IsDrawing(c)) : null;
        return new SceneryKind(template, mesh, material, template.Transform.LocalScale, body);
    }

    /// <summary>The parts of a root that its entry's drawing replaces.</summary>
    public static bool IsDrawing(Component component) => component is MeshRenderer or MeshFilter;
}
