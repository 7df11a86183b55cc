using System.Collections;
using System.Numerics;
using Qor.Engine.Geometry;

namespace Qor.Server;

/// <summary>
/// A lazily produced query of the positions cache. The sectors are sampled on a fixed step of one sector from
/// the low corner of the square of half-side <c>radius</c> around the point, x outer and z inner: ⌊2r ÷ size⌋ + 1
/// samples per axis, each read in its own sector. The last sample can fall short of the square's far edge, so
/// models in that edge strip can be missed. Walked with <c>foreach</c> it allocates nothing; it reads the live
/// sector lists, so walk it at once, before anything moves.
/// </summary>
public readonly struct PositionsQuery<T> : IEnumerable<T> where T : class, IPositionGetter
{
    internal enum Filter
    {
        None,
        Radius,
        Bounds,
    }

    private readonly PositionsCash<T> cash;
    private readonly Vector3 position;
    private readonly float radius;
    private readonly Filter filter;
    private readonly Bounds bounds;

    internal PositionsQuery(PositionsCash<T> cash, Vector3 position, float radius, Filter filter, Bounds bounds)
    {
        this.cash = cash;
        this.position = position;
        this.radius = radius;
        this.filter = filter;
        this.bounds = bounds;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the sampled sectors' lists in order, skipping what the filter rejects.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly PositionsQuery<T> query;
        private readonly float endX;
        private readonly float endZ;
        private readonly float startZ;
        private float x;
        private float z;
        private List<T>? sector;
        private int index;
        private bool started;

        internal Enumerator(PositionsQuery<T> query)
        {
            this.query = query;
            endX = query.position.X + query.radius;
            endZ = query.position.Z + query.radius;
            startZ = query.position.Z - query.radius;
            x = query.position.X - query.radius;
            z = startZ;
            sector = null;
            index = 0;
            started = false;
            Current = null!;
        }

        public T Current { get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (true)
            {
                if (sector is not null && index < sector.Count)
                {
                    var model = sector[index++];
                    if (!Accepts(model)) continue;
                    Current = model;
                    return true;
                }
                if (!NextSample()) return false;
            }
        }

        private bool NextSample()
        {
            // Sampling and its step are the query's definition; NaN bounds end it at once.
            if (started)
            {
                z += query.cash.SectorSize;
                if (!(z <= endZ))
                {
                    z = startZ;
                    x += query.cash.SectorSize;
                }
            }
            started = true;
            if (!(x <= endX) || !(z <= endZ)) return false;
            sector = query.cash.GetSector(new Vector3(x, query.position.Y, z));
            index = 0;
            return true;
        }

        private readonly bool Accepts(T model) => query.filter switch
        {
            Filter.Radius => Vector3.Distance(model.Position, query.position) < query.radius,
            Filter.Bounds => query.bounds.Contains(model.Position),
            _ => true,
        };

        public void Reset() => this = new Enumerator(query);

        public readonly void Dispose() { }
    }
}
