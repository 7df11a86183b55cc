/*
 * Forwards navigation calls to the navigation world of the current engine.
 */
using System.Numerics;
using Qor.Engine.Core;

namespace Qor.Engine.Navigation;

/// <summary>The active navigation mesh of the current engine; see <see cref="NavigationWorld"/>.</summary>
public static class NavMesh
{
    public const int AllAreas = NavigationWorld.AllAreas;

    /// <summary>
    /// Looked up at each use and not stored, so a change of current engine takes effect with the
    /// next call.
    /// </summary>
    private static NavigationWorld World => EngineRuntime.Current.Navigation;

    public static void AddNavMeshData(NavMeshData data) => World.AddNavMeshData(data);

    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask) =>
        World.SamplePosition(sourcePosition, out hit, maxDistance, areaMask);
}
