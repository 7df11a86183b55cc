using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Navigation;
using Qor.Engine.Rendering;

namespace Qor.SL;

/// <summary>
/// The walkable ground of one world. Built once from the physics colliders under the world's root, inside the
/// box of its first renderer (the island mesh), when the world runs; later changes of the colliders do not reach it.
/// </summary>
public class NavigationSystem
{
    private const float AgentRadius = 0.5f;
    private const float AgentHeight = 2f;
    private const float MinRegionArea = 2f;
    private const float GroundSampleDistance = 1.43f;
    private const int GroundAreaMask = 1;
    private const int SearchPasses = 100;

    public NavigationSystem(SceneObject rootObject)
    {
        ArgumentNullException.ThrowIfNull(rootObject);
        var simulation = SLHelper.SimulationSettings;
        var settings = new NavMeshBuildSettings
        {
            AgentTypeId = 0,
            AgentRadius = AgentRadius,
            AgentHeight = AgentHeight,
            AgentSlope = simulation.AgentSlope,
            AgentClimb = simulation.AgentClimb,
            MinRegionArea = MinRegionArea,
        };
        var renderer = rootObject.GetComponentInChildren<Renderer>()
            ?? throw new InvalidOperationException($"The world '{rootObject.Name}' has no renderer, so there is no box to build its navigation mesh in.");
        var box = renderer.WorldBounds;
        var sources = new List<NavMeshBuildSource>();
        NavMeshBuilder.CollectSources(box, ~0, 0, sources);
        NavMesh.AddNavMeshData(NavMeshBuilder.BuildNavMeshData(settings, sources, box, Vector3.Zero, Quaternion.Identity));
    }

    public bool TryGetClosestGroundPosition(Vector3 position, out Vector3 closestPosition, float radius)
    {
        if (NavMesh.SamplePosition(position, out var hit, radius, GroundAreaMask))
        {
            closestPosition = hit.Position;
            return true;
        }
        closestPosition = position;
        return false;
    }

    /// <summary>
    /// Searches cubes of whole-unit offsets of growing size around <paramref name="position"/> and returns the
    /// ground found for the first offset, in x-then-y-then-z order, that has ground within 1.43 units; else
    /// <see cref="SimulationSettings.AgentResetPos"/>.
    /// </summary>
    /// <remarks>
    /// Each cube repeats the smaller ones inside it; the mesh does not change during a search, so those offsets
    /// would fail again and only the cube's shell is sampled, in the same order.
    /// </remarks>
    public Vector3 GetClosestGroundPosition(Vector3 position)
    {
        for (int i = 0; i < SearchPasses; i++)
            for (int dx = -i; dx <= i; dx++)
                for (int dy = -i; dy <= i; dy++)
                {
                    if (dx == -i || dx == i || dy == -i || dy == i)
                    {
                        for (int dz = -i; dz <= i; dz++)
                            if (TrySample(position, dx, dy, dz, out var found)) return found;
                    }
                    else if (TrySample(position, dx, dy, -i, out var low)) return low;
                    else if (TrySample(position, dx, dy, i, out var high)) return high;
                }
        return SLHelper.SimulationSettings.AgentResetPos;
    }

    private static bool TrySample(Vector3 position, int dx, int dy, int dz, out Vector3 found)
    {
        bool hit = NavMesh.SamplePosition(position + new Vector3(dx, dy, dz), out var result, GroundSampleDistance, GroundAreaMask);
        found = result.Position;
        return hit;
    }
}
