namespace Qor.Engine.Threading;

/// <summary>
/// Runs a grid of tiles, in layers, where tile (layer, i, j) may start only once tiles (layer, i - 1, j),
/// (layer, i, j - 1) and (layer - 1, i, j) have ended: the shape of sweeps whose every step depends on the
/// steps before it along two axes, cut into tiles. Tiles that no such chain links run side by side, and a
/// worker takes up whichever tile is free (the earliest diagonal first), so no worker waits for a particular
/// other one: a slow or preempted tile holds up only the tiles that truly depend on it.
/// </summary>
public static class TileWavefront
{
    /// <summary>Runs <paramref name="body"/>(layer, i, j) for every tile of <paramref name="layers"/> x <paramref name="columns"/> x <paramref name="rows"/>, each once, after the tiles it depends on.</summary>
    public static void For(int layers, int columns, int rows, Action<int, int, int> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (layers <= 0 || columns <= 0 || rows <= 0) return;
        int count = layers * columns * rows;
        // Tile (layer, i, j) is number (layer * columns + i) * rows + j; each counts the tiles it still waits for.
        var waiting = new int[count];
        for (int layer = 0; layer < layers; layer++)
            for (int i = 0; i < columns; i++)
                for (int j = 0; j < rows; j++)
                    waiting[(layer * columns + i) * rows + j] = (layer > 0 ? 1 : 0) + (i > 0 ? 1 : 0) + (j > 0 ? 1 : 0);
        var ready = new PriorityQueue<int, int>();
        ready.Enqueue(0, 0);
        var gate = new object();
        int done = 0;
        bool failed = false;
        Parallel.For(0, Math.Min(count, Environment.ProcessorCount), _ =>
        {
            int tile = -1;
            while (true)
            {
                if (tile < 0)
                    lock (gate)
                    {
                        while (ready.Count == 0 && done < count && !failed) Monitor.Wait(gate);
                        if (done == count || failed) return;
                        tile = ready.Dequeue();
                    }
                int j = tile % rows, i = tile / rows % columns, layer = tile / rows / columns;
                try
                {
                    body(layer, i, j);
                }
                catch
                {
                    // The tiles after this one can never start: let every worker leave, and the fault reach the caller.
                    lock (gate)
                    {
                        failed = true;
                        Monitor.PulseAll(gate);
                    }
                    throw;
                }
                lock (gate)
                {
                    done++;
                    if (i + 1 < columns) Release(tile + rows, layer + i + 1 + j);
                    if (j + 1 < rows) Release(tile + 1, layer + i + j + 1);
                    // The same tile of the next layer works on the cells this one just left in the cache:
                    // this worker goes on with it at once when nothing else holds it up.
                    int above = tile + columns * rows;
                    tile = -1;
                    if (layer + 1 < layers && --waiting[above] == 0) tile = above;
                    if (done == count) Monitor.PulseAll(gate);
                }
            }
        });

        // Called under the gate: a tile whose last wait ended is queued, and one sleeping worker woken for it.
        void Release(int tile, int diagonal)
        {
            if (--waiting[tile] != 0) return;
            ready.Enqueue(tile, diagonal);
            Monitor.Pulse(gate);
        }
    }
}
