using System.Numerics;

namespace Qor.Engine.Rendering;

/// <summary>
/// What one camera sees in one frame, filled by <see cref="RenderWorld.Collect"/>: the solid items, then the
/// see-through ones, and how many candidates culling threw away. Reused frame after frame, so that
/// collecting allocates nothing once it has grown.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawItem> opaque = [];
    private readonly List<DrawItem> transparent = [];

    public Camera? Camera { get; internal set; }

    public Matrix4x4 View { get; internal set; }

    public Matrix4x4 Projection { get; internal set; }

    public IReadOnlyList<DrawItem> Opaque => opaque;

    public IReadOnlyList<DrawItem> Transparent => transparent;

    /// <summary>Renderers and batch chunks left out because they lay outside the view or past the fog's end.</summary>
    public int Culled { get; internal set; }

    public int Count => opaque.Count + transparent.Count;

    internal void Clear()
    {
        opaque.Clear();
        transparent.Clear();
        Culled = 0;
        Camera = null;
    }

    internal void Add(in DrawItem item) => (item.Material.Transparent ? transparent : opaque).Add(item);
}
