using Qor.SL;

namespace Qor.Server;

/// <summary>
/// The physic tick: <see cref="ObjectController.PhysicUpdate"/> on every controller, with the results of list order.
/// </summary>
/// <remarks>
/// A tick of ten thousand bodies is bound by memory: each body's sweeps and rays walk the island's collision
/// tree from where it stands, and in list order (the order of spawning) each body stands somewhere else than the
/// one before, so most of the nodes it reads have left the caches. A run of consecutive controllers that
/// <see cref="ObjectController.MovesAlone"/> is therefore walked in order of place (cells of
/// <see cref="CellSize"/> units along a Z-order curve), so neighbours walk the same nodes one after another;
/// each body's own objects, scattered in that order, are fetched a few bodies ahead. Their results do not depend
/// on the order; the only thing they share is the positions cache, whose sector lists keep the order in which
/// models arrived, so their moves are journaled and filed afterwards in list order: the cache ends exactly as
/// after a walk in list order.
/// </remarks>
public sealed class PhysicUpdater : Updater
{
    /// <summary>Side of the cells that order the bodies (cells of 4 to 32 units measured alike on the authored island).</summary>
    public const float CellSize = 8f;

    /// <summary>Ticks an order of place is kept: bodies walk a few units in that time, a fraction of a cell.</summary>
    public const int ReorderInterval = 8;

    private const int ControllerLead = 4;
    private const int ModelLead = 2;

    // The batch's bodies by place: the cell's Z-order index in the high half, the body's index in the batch below it.
    private ulong[] order = [];
    // The batch the order was made for, and how many ticks ago.
    private (int Begin, int End, int Changes) ordered = (-1, -1, -1);
    private int orderAge;
    // Per body of the batch (by index in the batch), the journal entries its physic update made.
    private (int Start, int End)[] reports = [];

    public override UpdateTypes Type => UpdateTypes.Physic;

    /// <summary>The cache the models file their moves in; without one every controller runs in list order.</summary>
    internal PositionsCash<VisibleModel>? Positions { get; set; }

    public override void Update()
    {
        int changes = Changes;
        for (int i = 0; i < controllers.Count;)
        {
            int end = i;
            if (Positions is not null)
                while (end < controllers.Count && controllers[end].MovesAlone) end++;
            if (end - i > 1)
            {
                RunByPlace(i, end, Positions!, changes);
                i = end;
            }
            else
            {
                controllers[i++].PhysicUpdate();
                if (Changes != changes) throw ListChanged();
            }
        }
    }

    private void RunByPlace(int begin, int end, PositionsCash<VisibleModel> positions, int changes)
    {
        int count = end - begin;
        if (order.Length < count)
        {
            order = new ulong[count];
            reports = new (int, int)[count];
        }
        if (ordered != (begin, end, changes) || ++orderAge >= ReorderInterval)
        {
            for (int j = 0; j < count; j++) order[j] = PlaceKey(controllers[begin + j].Model) << 32 | (uint)j;
            Array.Sort(order, 0, count);
            ordered = (begin, end, changes);
            orderAge = 0;
        }
        Array.Clear(reports, 0, count);
        // The k-th body of the batch by place.
        ObjectController Placed(int k) => controllers[begin + (int)(uint)order[k]];
        positions.BeginJournal();
        int running = -1, start = 0;
        try
        {
            for (int k = 0; k < count; k++)
            {
                // The controller's load starts first, its model's two bodies later, once the controller is at hand,
                // and the next body's movement state and wish last, once its model is at hand.
                if (k + ControllerLead < count) MemoryHints.Prefetch(Placed(k + ControllerLead));
                if (k + ModelLead < count) MemoryHints.Prefetch(Placed(k + ModelLead).Model);
                if (k + 1 < count && Placed(k + 1).Model is LifeModel next)
                {
                    MemoryHints.Prefetch(next.State);
                    MemoryHints.Prefetch(next.Input);
                }
                running = (int)(uint)order[k];
                start = positions.JournalCount;
                controllers[begin + running].PhysicUpdate();
                reports[running] = (start, positions.JournalCount);
                running = -1;
                if (Changes != changes) throw ListChanged();
            }
        }
        finally
        {
            // Also after a failure: the moves made so far are filed, and the cache files at once again.
            if (running >= 0) reports[running] = (start, positions.JournalCount);
            try
            {
                for (int j = 0; j < count; j++) positions.FileJournal(reports[j].Start, reports[j].End);
            }
            finally
            {
                positions.EndJournal();
            }
        }
    }

    /// <summary>The Z-order index of the cell the model stands in; models without a place, or off every float, share cell 0.</summary>
    private static ulong PlaceKey(SimulationModel model)
    {
        if (model is not VisibleModel visible) return 0;
        var position = visible.Position;
        return Spread(Cell(position.X)) | Spread(Cell(position.Z)) << 1;
    }

    private static uint Cell(float coordinate) =>
        float.IsFinite(coordinate) ? (uint)Math.Clamp(coordinate / CellSize + 32768f, 0f, 65535f) : 0u;

    /// <summary>The 16 low bits of <paramref name="value"/> moved to the even bits.</summary>
    private static ulong Spread(uint value)
    {
        ulong v = value & 0xFFFF;
        v = (v | v << 8) & 0x00FF00FF;
        v = (v | v << 4) & 0x0F0F0F0F;
        v = (v | v << 2) & 0x33333333;
        v = (v | v << 1) & 0x55555555;
        return v;
    }

    private static InvalidOperationException ListChanged() => new("The physic updater's list changed while it ran.");
}
