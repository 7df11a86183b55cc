using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

/// <summary>A directional light (the sun): shines along its object's forward axis with one colour everywhere.</summary>
/// <remarks>The drawing host uses the first three enabled lights; lit materials also get the scene's ambient colour.</remarks>
public sealed class Light : Component, ISlotted
{
    public Color Color = Color.White;

    public float Intensity = 1f;

    int ISlotted.Slot { get; set; } = -1;

    /// <summary>Where the light travels, in world space.</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => SceneObject.Runtime?.Render.Add(this);

    protected internal override void OnDisable() => SceneObject.Runtime?.Render.Remove(this);
}
