using System.Numerics;

namespace Qor.SL;

/// <summary>A named region of a world made of boxes, used for random spawn positions, object counts and lighting. Zones are always taken in array order.</summary>
public sealed class AreaConfig : BaseObjectConfig
{
    public AreaZone[] Bounds = [];

    public bool Contains(Vector3 point) => TryGetZone(point) is not null;

    /// <summary>The first zone that contains the point, or null.</summary>
    public AreaZone? TryGetZone(Vector3 point)
    {
        foreach (var zone in Bounds)
            if (zone.Contains(point)) return zone;
        return null;
    }

    /// <summary>The multiplier of the first light zone that contains the point; 1 when there is none.</summary>
    public float GlobalLightMultiplier(Vector3 point)
    {
        foreach (var zone in Bounds)
            if (zone.IsLightZone && zone.Contains(point)) return zone.GlobalLightMultiplier;
        return 1f;
    }

    /// <summary>A random point of a zone chosen uniformly; the area must have a zone (checked when the world starts).</summary>
    public Vector3 GetRandomPosition()
    {
        if (Bounds.Length == 0)
            throw new InvalidOperationException($"The area '{this}' has no zones, so it has no random position.");
        return Bounds[SpawnRandom.Range(0, Bounds.Length - 1)].GetRandomPosition();
    }

    /// <summary>The zones' models one zone after the other: a model in two overlapping zones comes twice.</summary>
    public IEnumerable<VisibleModel> GetObjects()
    {
        foreach (var zone in Bounds)
            foreach (var model in zone.GetObjects())
                yield return model;
    }
}
