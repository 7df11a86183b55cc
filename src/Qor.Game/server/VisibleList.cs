using Qor.SL;

namespace Qor.Server;

/// <summary>One viewer's visible set, nearest first as of its last refresh, due again 3 s after it.</summary>
public sealed class VisibleList
{
    public const float UpdateInterval = 3f;

    private readonly TimeProvider clock;
    private readonly List<VisibleModel> list = [];
    private long nextUpdateTime;

    public VisibleList(TimeProvider clock)
    {
        this.clock = clock;
        nextUpdateTime = DueTime();
    }

    /// <summary>Strictly later than the due time.</summary>
    public bool NeedUpdate => clock.GetTimestamp() > nextUpdateTime;

    /// <summary>The live list: the same object on every call, refilled in place by <see cref="Update"/>.</summary>
    public IReadOnlyList<VisibleModel> Models => list;

    /// <summary>Replaces the contents with <paramref name="collection"/>, in its order.</summary>
    public void Update(IReadOnlyList<VisibleModel> collection)
    {
        list.Clear();
        for (int i = 0; i < collection.Count; i++) list.Add(collection[i]);
        nextUpdateTime = DueTime();
    }

    private long DueTime() => clock.GetTimestamp() + (long)(UpdateInterval * clock.TimestampFrequency);
}
