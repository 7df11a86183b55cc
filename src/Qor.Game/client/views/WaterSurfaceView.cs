using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Rendering;
using Qor.SL;

namespace Qor.Client;

/// <summary>
/// The visible sea: a grid of vertices around its object that follows the camera in whole 5-unit steps and
/// whose heights are set every physics step to the wave height the movement rules use, so bodies float on
/// exactly what the player sees.
/// </summary>
/// <remarks>
/// The engine has no authored mesh format, so the sea's grid is described here by its half width and its
/// spacing and built when the view is created; a template whose MeshFilter already holds a mesh keeps it.
/// </remarks>
public sealed class WaterSurfaceView : Component
{
    /// <summary>How far the grid reaches from its centre along x and z, in world units: past the fog's end.</summary>
    public float GridHalfSize = 110f;

    /// <summary>Distance between neighbouring vertices: the world's cell spacing, so the sea's grid stays aligned with it.</summary>
    public float GridSpacing = 5f;

    public Color SeaColor = new(0.16f, 0.42f, 0.58f);

    private Transform t = null!;
    private Mesh mesh = null!;
    private Vector3[] verteces = [];
    private Transform? camera;

    protected override void OnCreate()
    {
        t = Transform;
        var filter = SceneObject.GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        // A private copy: the template's mesh is shared with every other instance.
        mesh = filter.Mesh is { } authored ? Copy(authored) : Grid(GridHalfSize, GridSpacing, SeaColor);
        filter.Mesh = mesh;
        verteces = (Vector3[])mesh.Vertices.Clone();
        camera = EngineRuntime.Current.Render.MainCamera?.Transform;
    }

    protected override void OnFixedStep()
    {
        if (ClientWorld.Current is not { } world || ClientWorld.Paused) return;
        if (camera is null || camera.SceneObject.IsDestroyed) camera = EngineRuntime.Current.Render.MainCamera?.Transform;
        if (camera is not null) t.Position = Follow(camera.Position);
        Vector3 p = t.Position;
        float time = world.RealTime;
        var result = world.WGResult;
        var vertices = verteces;
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 s = WaterPhysicHelper.GetWaterSurface(vertices[i] + p, time, result);
            vertices[i] = s - p;
        }
        mesh.Vertices = vertices;
        mesh.RecalculateNormals();
    }

    /// <summary>Where the sea stands for a camera at <paramref name="cameraPosition"/>: its x and z truncated to whole 5-unit steps, at height 0.</summary>
    public static Vector3 Follow(Vector3 cameraPosition) =>
        new(MathF.Truncate(cameraPosition.X / 5f) * 5f, 0f, MathF.Truncate(cameraPosition.Z / 5f) * 5f);

    /// <summary>A flat square grid of quads around the origin, coloured <paramref name="color"/>.</summary>
    public static Mesh Grid(float halfSize, float spacing, Color color)
    {
        if (!(spacing > 0f) || !(halfSize >= spacing)) throw new ArgumentOutOfRangeException(nameof(spacing), "The sea's grid needs a positive spacing no larger than its half size.");
        int cells = (int)MathF.Ceiling(halfSize / spacing) * 2;
        int side = cells + 1;
        var vertices = new Vector3[side * side];
        var colors = new Color32[vertices.Length];
        var color32 = color.ToColor32();
        float start = -(cells / 2) * spacing;
        for (int z = 0; z < side; z++)
            for (int x = 0; x < side; x++)
            {
                vertices[z * side + x] = new Vector3(start + x * spacing, 0f, start + z * spacing);
                colors[z * side + x] = color32;
            }
        var triangles = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * side + x, b = a + 1, c = a + side, d = c + 1;
                // Counter-clockwise seen from above, so the sea faces the sky.
                triangles[k++] = a; triangles[k++] = c; triangles[k++] = d;
                triangles[k++] = a; triangles[k++] = d; triangles[k++] = b;
            }
        var grid = new Mesh { Name = "Sea", Vertices = vertices, Triangles = triangles, Colors = colors };
        grid.RecalculateNormals();
        return grid;
    }

    private static Mesh Copy(Mesh source) => new()
    {
        Name = source.Name,
        Vertices = (Vector3[])source.Vertices.Clone(),
        Triangles = (int[])source.Triangles.Clone(),
        Colors = (Color32[])source.Colors.Clone(),
        Normals = (Vector3[])source.Normals.Clone(),
    };
}
