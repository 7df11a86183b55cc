using System.Numerics;
using Qor.Engine.Geometry;
using Qor.Server;

namespace Qor.SL;

/// <summary>One box of an area, and whether and how much it changes the global light inside it.</summary>
public sealed class AreaZone
{
    public Bounds Bounds = new(Vector3.Zero, Vector3.One);

    public bool IsLightZone = true;

    /// <summary>Factor on the global light inside a light zone; a new zone is completely dark.</summary>
    public float GlobalLightMultiplier;

    public Vector3 Center
    {
        get => Bounds.Center;
        set => Bounds.Center = value;
    }

    public Vector3 Size
    {
        get => Bounds.Size;
        set => Bounds.Size = value;
    }

    /// <summary>Faces included.</summary>
    public bool Contains(Vector3 point) => Bounds.Contains(point);

    /// <summary>A uniform point of the box, drawn x, then y, then z.</summary>
    public Vector3 GetRandomPosition()
    {
        Vector3 size = Bounds.Size, center = Bounds.Center;
        float x = center.X + SpawnRandom.Range(-size.X, size.X) * 0.5f;
        float y = center.Y + SpawnRandom.Range(-size.Y, size.Y) * 0.5f;
        float z = center.Z + SpawnRandom.Range(-size.Z, size.Z) * 0.5f;
        return new Vector3(x, y, z);
    }

    /// <summary>The visible models whose position lies in the box, from the world's positions cache.</summary>
    public PositionsQuery<VisibleModel> GetObjects() => ServerLogic.WorldSimulation.ModelCashedPositions.GetInBounds(Bounds);
}
