/*
 * Keeps pending calls in a priority queue sorted by due time, then by a rising order number, so
 * calls due at the same moment fire in the order they were scheduled. Schedule adds entries,
 * CancelOwner only flags them, and FireDue discards flagged ones when they reach the front.
 */
using Qor.Engine.Logging;

namespace Qor.Engine.Core;

/// <summary>Delayed and repeated calls on the engine clock, fired in the routine phase of a pass.</summary>
internal sealed class Timers(EngineRuntime runtime)
{
    private readonly PriorityQueue<Entry, (double Due, long Order)> queue = new();
    private long order;

    private sealed class Entry(Action action, double repeat, Component? owner)
    {
        public readonly Action Action = action;
        public readonly double Repeat = repeat;
        public readonly Component? Owner = owner;
        public bool Cancelled;
    }

    public void Schedule(Action action, double delaySeconds, double repeatSeconds, Component? owner)
    {
        ArgumentNullException.ThrowIfNull(action);
        runtime.RequireMainThread(owner is null ? "A routine's wait" : "Invoke");
        if (double.IsNaN(delaySeconds)) throw new ArgumentOutOfRangeException(nameof(delaySeconds), "A delay must be a number.");
        var entry = new Entry(action, repeatSeconds, owner);
        queue.Enqueue(entry, (runtime.Time + Math.Max(0, delaySeconds), order++));
    }

    public void CancelOwner(Component owner)
    {
        runtime.RequireMainThread("CancelInvoke");
        foreach (var (entry, _) in queue.UnorderedItems)
            if (entry.Owner == owner) entry.Cancelled = true;
    }

    /// <summary>Fires every call due by now; calls scheduled while firing wait for the next pass when they are due then.</summary>
    public void FireDue()
    {
        double now = runtime.Time;
        // Entries queued while firing get an order at or above this fence, so a zero-delay call
        // that schedules itself again cannot keep the loop running.
        long fence = order;
        while (queue.TryPeek(out var entry, out var key) && key.Due <= now && key.Order < fence)
        {
            queue.Dequeue();
            if (entry.Cancelled || entry.Owner is { destroyed: true }) continue;
            try
            {
                entry.Action();
            }
            catch (Exception error)
            {
                Log.Error(error);
            }
            // Checked again because the action may have cancelled the entry or destroyed its
            // owner. The next due time counts from the last one, not from now, so lateness does
            // not build up: due 1.0, repeat 0.5, fired at 1.2 gives 1.5.
            if (entry.Repeat > 0 && !entry.Cancelled && entry.Owner is not { destroyed: true })
                queue.Enqueue(entry, (key.Due + entry.Repeat, order++));
        }
    }
}
