using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

/// <summary>
/// Looks along its object's forward axis and draws what it sees: clears to <see cref="ClearColor"/>, then
/// draws every enabled renderer between the clip planes. Image effects (<see cref="ImageEffect"/>) on the
/// same object are applied to its image.
/// </summary>
public sealed class Camera : Component, ISlotted
{
    /// <summary>The sky: the colour the image is cleared to before anything is drawn.</summary>
    public Color ClearColor = new(0.4f, 0.5f, 0.6f);

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.1f;

    public float FarClip = 500f;

    /// <summary>The camera the window shows; when several are main, the first enabled one wins.</summary>
    public bool IsMain = true;

    int ISlotted.Slot { get; set; } = -1;

    /// <summary>World to view, in the game's left-handed frame (x right, y up, z forward).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var position = Transform.Position;
            return Matrix4x4.CreateLookAtLeftHanded(position, position + Transform.Forward, Transform.Up);
        }
    }

    /// <summary>View to clip for an image of <paramref name="aspect"/> (width over height), depth 0 at the near plane, 1 at the far.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float near = MathF.Max(NearClip, 1e-4f);
        float far = MathF.Max(FarClip, near * 1.001f);
        float fov = Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 180f;
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, aspect > 0 && float.IsFinite(aspect) ? aspect : 1f, near, far);
    }

    protected internal override void OnEnable() => SceneObject.Runtime?.Render.Add(this);

    protected internal override void OnDisable() => SceneObject.Runtime?.Render.Remove(this);
}
