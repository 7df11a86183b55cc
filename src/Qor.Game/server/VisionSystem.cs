using System.Numerics;
using Qor.SL;

namespace Qor.Server;

/// <summary>
/// Which visible models a living body sees: the models filed in the sectors around it out to its
/// <see cref="LifeConfig.LookMaxDist"/>, itself excluded, nearest first. Each viewer's set is recomputed at
/// most every <see cref="VisibleList.UpdateInterval"/> seconds of the monotonic clock and served from its
/// list in between; a viewer's first answer is empty.
/// </summary>
public sealed class VisionSystem
{
    private readonly TimeProvider clock;
    private readonly Dictionary<LifeModel, VisibleList> viewersData = new(ReferenceEqualityComparer.Instance);
    // Reused by every refresh, so that a refresh allocates nothing once they have grown.
    private readonly List<VisibleModel> candidates = [];
    private Candidate[] order = new Candidate[64];

    public VisionSystem(TimeProvider? clock = null) => this.clock = clock ?? TimeProvider.System;

    /// <summary>The viewer's live visible set (copy it to keep it across calls).</summary>
    public IReadOnlyList<VisibleModel> Get(LifeModel viewer)
    {
        if (!viewersData.TryGetValue(viewer, out var visible))
        {
            visible = new VisibleList(clock);
            viewersData.Add(viewer, visible);
        }
        if (visible.NeedUpdate) Refresh(viewer, visible);
        return visible.Models;
    }

    /// <summary>Forgets a viewer; other models are ignored.</summary>
    public void Remove(SimulationModel model)
    {
        if (model is LifeModel viewer) viewersData.Remove(viewer);
    }

    private void Refresh(LifeModel viewer, VisibleList visible)
    {
        Vector3 eye = viewer.Position;
        float range = viewer.LifeConfig?.LookMaxDist ?? 0f;
        int count = 0;
        foreach (var model in viewer.World.ModelCashedPositions.GetClosest(eye, range))
        {
            if (ReferenceEquals(model, viewer)) continue;
            if (count == order.Length) Array.Resize(ref order, count * 2);
            order[count] = new Candidate(model, Vector3.Distance(model.Position, eye), count);
            count++;
        }
        // Ties are broken by the cache's order, so the sort keeps models at equal distance as the cache gave them.
        order.AsSpan(0, count).Sort(NearestFirst);
        candidates.Clear();
        for (int i = 0; i < count; i++)
        {
            candidates.Add(order[i].Model);
            order[i] = default;
        }
        visible.Update(candidates);
    }

    private readonly record struct Candidate(VisibleModel Model, float Distance, int Index);

    private static readonly Comparison<Candidate> NearestFirst = static (a, b) =>
    {
        int byDistance = a.Distance.CompareTo(b.Distance);
        return byDistance != 0 ? byDistance : a.Index.CompareTo(b.Index);
    };
}
