using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Qor.Engine.Geometry;
using Qor.SL;

namespace Qor.Server;

/// <summary>
/// Files models by the square sector of the world box (<see cref="SimulationSettings.AllWorldBounds"/>) under
/// their last position, so that "what is near this point" reads a few sectors instead of every model. Models
/// report their own moves. Every sector list exists from construction, so filing never allocates; queries
/// are produced lazily from the live lists without a copy.
/// </summary>
/// <remarks>
/// A position outside the box (NaN and infinities included) belongs to no sector: the model stays known with
/// that position and is filed again once it comes back inside. Positions on the box's maximum faces, and in a
/// strip the sectors do not cover when the box is not a whole number of sectors across, go to the last sector.
/// </remarks>
public sealed class PositionsCash<T> where T : class, IPositionGetter
{
    private const float EqualSqrDistance = 1e-10f;

    private readonly List<T>[,] cash;
    // Each known model's filed position and the sector list it is in (null: none), so a move finds its old list without working it out again.
    private readonly Dictionary<T, Filing> prevPositions = new(ReferenceEqualityComparer.Instance);
    private readonly float sectorSize;
    private readonly int sizeX;
    private readonly int sizeZ;
    // While a batch of bodies runs out of list order (see PhysicUpdater), the reports that would change a sector
    // list are kept here and filed afterwards in list order: each list then ends exactly as if the bodies had run
    // one after another, because a list's order is the order in which models arrived in it. A move within the
    // sector a model is filed in changes no list and is filed at once; once a model has a kept report, its later
    // ones wait behind it (Filing.Waiting).
    private JournalEntry[] journal = [];
    private int journalCount;
    private bool journaling;

    private record struct Filing(Vector3 Position, List<T>? Sector, bool Waiting);

    private readonly record struct JournalEntry(T Model, Vector3 Position, bool Disposed);

    public PositionsCash(float sectorSize)
    {
        if (!(sectorSize > 0f)) throw new ArgumentOutOfRangeException(nameof(sectorSize), sectorSize, "A sector needs a positive size.");
        this.sectorSize = sectorSize;
        var size = SLHelper.SimulationSettings.AllWorldBounds.Size;
        sizeX = (int)(size.X / sectorSize);
        sizeZ = (int)(size.Z / sectorSize);
        cash = new List<T>[sizeX, sizeZ];
        for (int i = 0; i < sizeX; i++)
            for (int j = 0; j < sizeZ; j++)
                cash[i, j] = [];
    }

    public float SectorSize => sectorSize;

    public int SizeX => sizeX;

    public int SizeZ => sizeZ;

    /// <summary>How many models the cache knows, filed in a sector or not.</summary>
    public int KnownCount => prevPositions.Count;

    /// <summary>How many models the sector lists hold in all: a full sweep, for checks, not for the game's loops.</summary>
    internal int FiledCount
    {
        get
        {
            int count = 0;
            foreach (var sector in cash) count += sector.Count;
            return count;
        }
    }

    /// <summary>The contents of every sector sampled around <paramref name="position"/>, unfiltered (see <see cref="PositionsQuery{T}"/>).</summary>
    public PositionsQuery<T> GetClosest(Vector3 position, float minRadius) =>
        new(Readable(), position, minRadius, PositionsQuery<T>.Filter.None, default);

    /// <summary>Those of <see cref="GetClosest"/> strictly nearer than <paramref name="radius"/>.</summary>
    public PositionsQuery<T> GetInRadius(Vector3 position, float radius) =>
        new(Readable(), position, radius, PositionsQuery<T>.Filter.Radius, default);

    /// <summary>The models whose position lies in <paramref name="bounds"/> (faces included), among the sectors around its centre.</summary>
    public PositionsQuery<T> GetInBounds(Bounds bounds) =>
        new(Readable(), bounds.Center, MathF.Max(bounds.Size.X, bounds.Size.Z) * 0.5f, PositionsQuery<T>.Filter.Bounds, bounds);

    /// <summary>Files <paramref name="model"/> under its current position; an unchanged position costs one lookup.</summary>
    public void OnPositionUpdated(T model)
    {
        Vector3 current = model.Position;
        if (!journaling)
        {
            File(model, current);
            return;
        }
        ref var filed = ref CollectionsMarshal.GetValueRefOrNullRef(prevPositions, model);
        bool known = !Unsafe.IsNullRef(ref filed);
        if (known && !filed.Waiting && StaysInSector(ref filed, current, out _)) return;
        if (known) filed.Waiting = true;
        Keep(new JournalEntry(model, current, Disposed: false));
    }

    /// <summary>Forgets <paramref name="model"/>; a model that was never filed is ignored.</summary>
    public void OnDispose(T model)
    {
        if (!journaling)
        {
            Forget(model);
            return;
        }
        ref var filed = ref CollectionsMarshal.GetValueRefOrNullRef(prevPositions, model);
        if (!Unsafe.IsNullRef(ref filed)) filed.Waiting = true;
        // Kept even for a model the cache does not know: it may have a kept report that files it.
        Keep(new JournalEntry(model, default, Disposed: true));
    }

    /// <summary>From now on the reports that would change a sector list are kept, not filed, until <see cref="EndJournal"/>; queries are refused meanwhile.</summary>
    internal void BeginJournal()
    {
        if (journaling) throw new InvalidOperationException("The positions cache is already keeping a journal.");
        journaling = true;
        journalCount = 0;
    }

    /// <summary>How many reports the journal holds: a body's kept reports are the entries kept while it ran.</summary>
    internal int JournalCount => journalCount;

    /// <summary>Files the kept reports <paramref name="from"/> (inclusive) to <paramref name="to"/> (exclusive), in the order they came.</summary>
    internal void FileJournal(int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            ref readonly var entry = ref journal[i];
            if (entry.Disposed) Forget(entry.Model);
            else File(entry.Model, entry.Position);
        }
    }

    /// <summary>Back to filing each report at once; the journal lets go of its models.</summary>
    internal void EndJournal()
    {
        Array.Clear(journal, 0, journalCount);
        journalCount = 0;
        journaling = false;
    }

    private void Keep(JournalEntry entry)
    {
        if (journalCount == journal.Length) Array.Resize(ref journal, Math.Max(1024, journal.Length * 2));
        journal[journalCount++] = entry;
    }

    private PositionsCash<T> Readable() => journaling
        ? throw new InvalidOperationException("The positions cache cannot be read while bodies' moves wait in its journal to be filed.")
        : this;

    private void File(T model, Vector3 current)
    {
        // One lookup for both the check and the update: every body files its move on every physic tick.
        ref var filed = ref CollectionsMarshal.GetValueRefOrAddDefault(prevPositions, model, out bool known);
        List<T>? newSector;
        if (!known) newSector = GetSector(current);
        else if (StaysInSector(ref filed, current, out newSector)) return;
        var oldSector = filed.Sector;
        filed = new Filing(current, newSector, Waiting: false);
        oldSector?.Remove(model);
        newSector?.Add(model);
    }

    /// <summary>
    /// Files a known model's move at once when it changes no sector list: a move too small to count, or one
    /// within the sector it is filed in. Otherwise false, with the sector it moves to.
    /// </summary>
    private bool StaysInSector(ref Filing filed, Vector3 current, out List<T>? newSector)
    {
        newSector = filed.Sector;
        if (Vector3.DistanceSquared(current, filed.Position) < EqualSqrDistance) return true;
        newSector = GetSector(current);
        if (!ReferenceEquals(newSector, filed.Sector)) return false;
        filed = new Filing(current, newSector, Waiting: false);
        return true;
    }

    private void Forget(T model)
    {
        // The sector it was filed in, not the one of its current position: that is the list that holds it.
        if (prevPositions.Remove(model, out var filed)) filed.Sector?.Remove(model);
    }

    /// <summary>The sector list for a position, or null outside the world box.</summary>
    internal List<T>? GetSector(Vector3 position)
    {
        var box = SLHelper.SimulationSettings.AllWorldBounds;
        if (!box.Contains(position)) return null;
        Vector3 size = box.Size, center = box.Center;
        int i = (int)((position.X + size.X * 0.5f - center.X) / sectorSize);
        int j = (int)((position.Z + size.Z * 0.5f - center.Z) / sectorSize);
        if (sizeX == 0 || sizeZ == 0) return null;
        return cash[Math.Min(i, sizeX - 1), Math.Min(j, sizeZ - 1)];
    }
}
