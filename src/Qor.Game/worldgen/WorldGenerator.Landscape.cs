using System.Reflection;
using System.Runtime.CompilerServices;
using Qor.Engine.Threading;

namespace SL;

// Landscape shaping: a dome-shaped island, leaning rocks stamped into it, hills piled onto it, tunnels dug
// through it, then erosion and clean-up. Every random choice is a draw from the world's sequence in the
// order written here.
public sealed partial class WorldGenerator
{
    /// <summary>Single-precision pi, as the hill profiles use it.</summary>
    private const float Pi = 3.1415927f;

    internal void GenerateLandscape()
    {
        int size = @params.WorldSize, height = @params.WorldHeight, sea = @params.SeeLevel, mounts = @params.MountsPercent;
        CompileSweepsAhead();
        land = new LandCellType[size, size, height];
        // The island's base (the hill CreateHillV2(size, size, sea + 20, 0, 0, Sqrt) at the land's corner,
        // written straight into the empty land) needs no draw: the pool's threads lay it while this one makes
        // every draw of the rocks and hills, in the written order, and then lays what is left with them. Then
        // each range of slabs takes its rocks, then its hills in their order, side by side across the cores.
        var islandBase = OneAtATime.Start((size + ShapedSlabs - 1) / ShapedSlabs, range => LayBase(range, sea + 20));
        RockSet?[] rocks;
        HillSet?[] hills;
        try
        {
            rocks = [DrawRocks(50, height * 9 / 10, mounts / 4), DrawRocks(20, height * 5 / 10, mounts / 2), DrawRocks(10, height * 3 / 10, mounts)];
            hills = [DrawHills(20, 20, mounts, false), DrawHills(5, 3, mounts, false)];
        }
        catch
        {
            // Draws that failed leave the base to end before their fault reaches the caller.
            JoinQuietly(islandBase);
            throw;
        }
        islandBase.Join();
        Shape(rocks, hills);
        AddCaves(@params.CavesPercent);
        land.Erosion(config.ErosionDownLimit);
    }

    /// <summary>Lets a loop end whether or not it failed, when another fault is the one reported.</summary>
    private static void JoinQuietly(OneAtATime.Loop loop)
    {
        try
        {
            loop.Join();
        }
        catch (AggregateException)
        {
            // The fault that ended the stage first is the one the caller sees.
        }
    }

    /// <summary>
    /// The shaping's, clean-up's and meshing's sweeps, compiled side by side on the pool's threads while the
    /// base is laid and the draws are made: each is compiled fully at its first call, and every core that
    /// reaches a sweep before its code is ready waits for it (one thread compiling them one after the other
    /// took until the shaping began, and the shaping's own code was then compiled while all cores waited).
    /// </summary>
    private static void CompileSweepsAhead() => Task.Run(() =>
    {
        var sweeps = SweepsCompiledAhead.Value;
        OneAtATime.For(sweeps.Length, i => RuntimeHelpers.PrepareMethod(sweeps[i]));
        // The library's parallel loops (the erosion's, the clean-up's) set up their machinery at their first
        // use, some milliseconds on the thread that meets it while the other cores wait: an empty loop here
        // sets it up while the land is shaped.
        Parallel.For(0, 2, _ => { });
    });

    /// <summary>The sweeps <see cref="CompileSweepsAhead"/> compiles, those needed first first.</summary>
    internal static readonly Lazy<RuntimeMethodHandle[]> SweepsCompiledAhead = new(() =>
    [
        Handle(typeof(WorldGenerator), nameof(HillRow)),
        Handle(typeof(WorldGenerator), nameof(Shape)),
        Handle(typeof(WorldGenerator), nameof(ShapeRange)),
        Handle(typeof(SlabBuckets), ".ctor"),
        Handle(typeof(WorldGenerator), nameof(StampRock)),
        Handle(typeof(LandExtension), nameof(LandExtension.GrowSlabs)),
        Handle(typeof(LandExtension), "GrowColumn"),
        Handle(typeof(WorldGenerator), nameof(AddCaves)),
        Handle(typeof(WorldGenerator), nameof(Walk)),
        Handle(typeof(LandExtension), nameof(LandExtension.ErodeColumn)),
        Handle(typeof(ClearWrongSweep), "SweepRow"),
        Handle(typeof(TileWavefront), nameof(TileWavefront.For)),
        Handle(typeof(WorldGenerator), nameof(LandToMesh)),
        Handle(typeof(LandMeshChunk), nameof(LandMeshChunk.CountQuads)),
        Handle(typeof(LandMeshChunk), nameof(LandMeshChunk.Build)),
        .. LandMeshChunk.Sweeps,
        Handle(typeof(WorldGenerator), nameof(PlaceVertices)),
        Handle(typeof(LandMeshChunk), nameof(LandMeshChunk.Renumber)),
    ]);

    private static RuntimeMethodHandle Handle(Type type, string name)
    {
        const BindingFlags any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance;
        MethodBase? method = name == ".ctor" ? type.GetConstructors(any).SingleOrDefault() : type.GetMethod(name, any);
        return (method ?? throw new MissingMethodException(type.Name, name)).MethodHandle;
    }

    /// <summary>
    /// One hill in a grid of its own: a round profile over an xSize by zSize base, its layers shifted
    /// gradually by up to the offsets as they rise, so that the hill leans.
    /// </summary>
    internal static LandCellType[,,] CreateHillV2(int xSize, int zSize, int height, int xCenterOffset, int zCenterOffset, CurveTypes type)
    {
        var hill = new LandCellType[
            Math.Max(0, Math.Abs(xCenterOffset) + xSize),
            Math.Max(0, Math.Abs(zCenterOffset) + zSize),
            Math.Max(0, height)];
        FillHill(hill, xSize, zSize, height, xCenterOffset, zCenterOffset, type);
        return hill;
    }

    /// <summary>
    /// Writes the solid cells of the hill <see cref="CreateHillV2"/> describes into <paramref name="grid"/>, all
    /// empty where the hill stands, at its corner; layers above the grid's top are dropped.
    /// </summary>
    private static void FillHill(LandCellType[,,] grid, int xSize, int zSize, int height, int xCenterOffset, int zCenterOffset, CurveTypes type)
    {
        // Column (i, j) writes only cells [i + shift, j + shift, k] of its own, so columns may be built in
        // any order; only the island's base is big enough to be worth sharing out.
        if ((long)xSize * zSize >= LandExtension.ParallelColumns)
            Parallel.For(0, xSize, i => HillRow(grid, i, xSize, zSize, height, xCenterOffset, zCenterOffset, type));
        else
            for (int i = 0; i < xSize; i++) HillRow(grid, i, xSize, zSize, height, xCenterOffset, zCenterOffset, type);
    }

    /// <summary>The columns (i, j) of one hill for every j.</summary>
    // An island is shaped and meshed once per process: its hot loops are compiled fully at their first
    // call instead of first quickly and replaced midway, which all cores would otherwise run at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void HillRow(LandCellType[,,] grid, int i, int xSize, int zSize, int height, int xCenterOffset, int zCenterOffset, CurveTypes type)
    {
        int layers = Math.Min(height, grid.GetLength(2));
        int lengthZ = grid.GetLength(1), lengthY = grid.GetLength(2);
        var cells = grid.Cells();
        // The grid is empty there, so only the solid layers need writing: the lowest SolidLayers of each column.
        if (xCenterOffset == 0 && zCenterOffset == 0)
        {
            // Upright (the island's base): each column's solid layers are one run of cells.
            for (int j = 0; j < zSize; j++)
                cells.Slice((i * lengthZ + j) * lengthY, SolidLayers(ColumnHeight(i, j, xSize, zSize, height, type), layers)).Fill(LandCellType.Dirt);
            return;
        }
        Span<int> shiftX = layers <= 1024 ? stackalloc int[layers] : new int[layers];
        Span<int> shiftZ = layers <= 1024 ? stackalloc int[layers] : new int[layers];
        LayerShifts(xCenterOffset, height, shiftX);
        LayerShifts(zCenterOffset, height, shiftZ);
        for (int j = 0; j < zSize; j++)
        {
            int solid = SolidLayers(ColumnHeight(i, j, xSize, zSize, height, type), layers);
            for (int k = 0; k < solid; k++)
                cells[((i + shiftX[k]) * lengthZ + j + shiftZ[k]) * lengthY + k] = LandCellType.Dirt;
        }
    }

    /// <summary>How many of a column's lowest layers (at most <paramref name="layers"/>) lie below its profile height: those k with <paramref name="o"/> &gt; k.</summary>
    private static int SolidLayers(float o, int layers) => o > 0f ? (int)MathF.Min(layers, MathF.Ceiling(o)) : 0;

    /// <summary><see cref="LayerShift"/> of every layer, worked out once per hill instead of twice per cell.</summary>
    private static void LayerShifts(int offset, int height, Span<int> shifts)
    {
        for (int k = 0; k < shifts.Length; k++) shifts[k] = LayerShift(offset, k, height);
    }

    /// <summary>The profile height of hill column (i, j): its layers k with a height above k are solid.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float ColumnHeight(int i, int j, int xSize, int zSize, int height, CurveTypes type)
    {
        float c = Reach(i, j, xSize, zSize);
        return type switch
        {
            CurveTypes.Quad => (1f - c) * (1f - c) * height,
            CurveTypes.Sin => (DeterministicMath.Sin((0.5f - c) * Pi) + 1f) * height * 0.5f,
            _ => SqrtProfile(c) * height,
        };
    }

    /// <summary>How far out column (i, j) of a hill stands: 0 at its middle, 1 at the edge of its base and beyond.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Reach(int i, int j, int xSize, int zSize)
    {
        float g = (float)(i - xSize / 2) * 2f / xSize;
        float q = (float)(j - zSize / 2) * 2f / zSize;
        return Math.Clamp(MathF.Sqrt(g * g + q * q), 0f, 1f);
    }

    /// <summary>The Sqrt profile's height over a hill of height 1: times the height, the column's profile height.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float SqrtProfile(float reach) => DeterministicMath.Sin((1f - reach) * Pi * 0.5f);

    /// <summary>How far layer <paramref name="k"/> of a leaning hill is shifted.</summary>
    private static int LayerShift(int offset, int k, int height) =>
        offset > 0 ? offset * k / height : offset * (k - height) / height;

    /// <summary>One rock's drawn place, lean and height.</summary>
    private readonly record struct Rock(int X, int Z, int XOffset, int ZOffset, int Height);

    /// <summary>
    /// The rocks of one call, all rockSize wide: their Sqrt profile, the same for each but for its height, is
    /// worked out once (<see cref="SqrtProfile"/> of every column, i * rockSize + j).
    /// </summary>
    private sealed record RockSet(int Size, Rock[] Rocks, float[] Profile);

    /// <summary>The hills of one call: one shape, grown (or peeled off) at each drawn place in order.</summary>
    private sealed record HillSet(LandCellType[,,] Hill, (int X, int Z)[] Places, bool Inverse);

    /// <returns>The number of rocks stamped.</returns>
    internal int AddRocksV2(int rockSize, int rockHeight, int percentage)
    {
        var rocks = DrawRocks(rockSize, rockHeight, percentage);
        Shape([rocks], []);
        return rocks?.Rocks.Length ?? 0;
    }

    /// <summary>The draws of one call of rocks, in the written order; null when there are none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private RockSet? DrawRocks(int rockSize, int rockHeight, int percentage)
    {
        int size = @params.WorldSize;
        int n = percentage * size * size / rockSize / rockSize;
        if (n < 100) return null;
        int count = n / 100;
        int a = -rockSize / 2;
        int span = rockSize / 2 - a;
        int low = (int)(rockHeight * 0.7f);
        var rocks = new Rock[count];
        for (int r = 0; r < count; r++)
        {
            int x = Random.Next(size - rockSize);
            int z = Random.Next(size - rockSize);
            int xo = a + Random.Next(span);
            int zo = a + Random.Next(span);
            int rh = low + Random.Next(rockHeight - low);
            rocks[r] = new Rock(x, z, xo, zo, rh);
        }
        var profile = new float[rockSize * rockSize];
        for (int i = 0; i < rockSize; i++)
            for (int j = 0; j < rockSize; j++) profile[i * rockSize + j] = SqrtProfile(Reach(i, j, rockSize, rockSize));
        return new RockSet(rockSize, rocks, profile);
    }

    /// <returns>The number of hills piled on (or peeled off).</returns>
    internal int AddHills(int hillSize, int hillHeight, int percentage, bool inverse)
    {
        var hills = DrawHills(hillSize, hillHeight, percentage, inverse);
        Shape([], [hills]);
        return hills?.Places.Length ?? 0;
    }

    /// <summary>The draws of one call of hills, in the written order; null when there are none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private HillSet? DrawHills(int hillSize, int hillHeight, int percentage, bool inverse)
    {
        int size = @params.WorldSize;
        int n = percentage * size * size / hillSize / hillSize;
        if (n < 100) return null;
        int count = n / 100;
        // Every hill of one call has the same shape; only its place is drawn.
        var hill = CreateHillV2(hillSize, hillSize, hillHeight, 0, 0, CurveTypes.Sin);
        var places = new (int X, int Z)[count];
        for (int h = 0; h < count; h++)
        {
            int x = Random.Next(size - hillSize);
            int z = Random.Next(size - hillSize);
            places[h] = (x, z);
        }
        return new HillSet(hill, places, inverse);
    }

    /// <summary>Land slabs laid or shaped by one task: few enough that a range's cells stay in the cache while it is worked on.</summary>
    private const int ShapedSlabs = 4;

    /// <summary>Lays range <paramref name="range"/> of slabs of the island's base of the given height into the empty land.</summary>
    private void LayBase(int range, int baseHeight)
    {
        int slabs = land.GetLength(0), lengthZ = land.GetLength(1);
        for (int i = range * ShapedSlabs; i < Math.Min(slabs, (range + 1) * ShapedSlabs); i++)
            HillRow(land, i, slabs, lengthZ, baseHeight, 0, 0, CurveTypes.Sqrt);
    }

    /// <summary>
    /// Shapes the land range of slabs by range, side by side: the rocks, then the hills set by set, each in
    /// its drawn order.
    /// </summary>
    /// <remarks>
    /// Stamps only ever write solid cells, so their union does not depend on the order they are laid in:
    /// each range takes the part of every rock that falls in it, straight from the profile instead of a grid
    /// per rock. Growing a hill reads and writes only its target columns, and each column sees the hills in
    /// the drawn order however the columns are shared out.
    /// </remarks>
    private void Shape(RockSet?[] rockSets, HillSet?[] hillSets)
    {
        int slabs = land.GetLength(0);
        int ranges = (slabs + ShapedSlabs - 1) / ShapedSlabs;
        // Each set's items by the ranges they reach, so a range looks only at its own.
        var rocksIn = new SlabBuckets?[rockSets.Length];
        for (int s = 0; s < rockSets.Length; s++)
            if (rockSets[s] is { } set)
                // A layer is shifted by 0 to |offset| cells, so a rock reaches slabs x to x + size + |offset|.
                rocksIn[s] = new SlabBuckets(set.Rocks.Length, slabs, ShapedSlabs,
                    r => (set.Rocks[r].X, set.Rocks[r].X + set.Size + Math.Abs(set.Rocks[r].XOffset)));
        var hillsIn = new SlabBuckets?[hillSets.Length];
        for (int s = 0; s < hillSets.Length; s++)
            if (hillSets[s] is { } set)
                hillsIn[s] = new SlabBuckets(set.Places.Length, slabs, ShapedSlabs, h => (set.Places[h].X, set.Places[h].X + set.Hill.GetLength(0)));
        OneAtATime.For(ranges, range => ShapeRange(range, rockSets, rocksIn, hillSets, hillsIn));
    }

    /// <summary>Range <paramref name="range"/> of <see cref="Shape"/>: its rocks, then its hills set by set.</summary>
    private void ShapeRange(int range, RockSet?[] rockSets, SlabBuckets?[] rocksIn, HillSet?[] hillSets, SlabBuckets?[] hillsIn)
    {
        int from = range * ShapedSlabs, to = Math.Min(land.GetLength(0), from + ShapedSlabs);
        for (int s = 0; s < rockSets.Length; s++)
            if (rockSets[s] is { } set)
                foreach (int r in rocksIn[s]!.In(range)) StampRock(set, set.Rocks[r], from, to);
        for (int s = 0; s < hillSets.Length; s++)
            if (hillSets[s] is { } set)
                foreach (int h in hillsIn[s]!.In(range))
                    LandExtension.GrowSlabs(land, set.Hill, set.Places[h].X, set.Places[h].Z, set.Inverse, from, to);
    }

    /// <summary>
    /// Writes the cells of the rock's hill (<see cref="CreateHillV2"/> with the Sqrt profile, stamped at the
    /// rock's place on the floor) that fall in land slabs [from, to).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StampRock(RockSet set, in Rock rock, int from, int to)
    {
        int rockSize = set.Size;
        int lengthZ = land.GetLength(1), lengthY = land.GetLength(2);
        var cells = land.Cells();
        // A layer is shifted by 0 to |offset| cells, so column i only reaches slabs x + i to x + i + |offset|.
        int iFrom = Math.Max(0, from - rock.X - Math.Abs(rock.XOffset)), iTo = Math.Min(rockSize, to - rock.X);
        int layers = Math.Min(rock.Height, lengthY);
        if (iFrom >= iTo || layers <= 0) return;
        Span<int> shiftX = layers <= 1024 ? stackalloc int[layers] : new int[layers];
        Span<int> shiftZ = layers <= 1024 ? stackalloc int[layers] : new int[layers];
        LayerShifts(rock.XOffset, rock.Height, shiftX);
        LayerShifts(rock.ZOffset, rock.Height, shiftZ);
        // The layers shift in steps, so a rock column's cells fall in runs of layers [runs[r], runs[r + 1])
        // that share their shift: each run is a run of cells of one land column.
        Span<int> runs = layers < 1024 ? stackalloc int[layers + 1] : new int[layers + 1];
        int runCount = 0;
        for (int k = 0; k < layers; k++)
            if (k == 0 || shiftX[k] != shiftX[k - 1] || shiftZ[k] != shiftZ[k - 1]) runs[runCount++] = k;
        runs[runCount] = layers;
        for (int i = iFrom; i < iTo; i++)
            for (int j = 0; j < rockSize; j++)
            {
                int solid = SolidLayers(set.Profile[i * rockSize + j] * rock.Height, layers);
                for (int r = 0; r < runCount && runs[r] < solid; r++)
                {
                    int k = runs[r];
                    int x = rock.X + i + shiftX[k];
                    int z = rock.Z + j + shiftZ[k];
                    if (x >= from && x < to && (uint)z < (uint)lengthZ)
                        cells.Slice((x * lengthZ + z) * lengthY + k, Math.Min(runs[r + 1], solid) - k).Fill(LandCellType.Dirt);
                }
            }
    }

    /// <summary>How many cells high a tunnel is dug, from the walk's height up.</summary>
    private const int TunnelHeight = 4;

    /// <returns>The number of tunnel walks made.</returns>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal int AddCaves(int paramsCagesPercent)
    {
        int size = @params.WorldSize, height = @params.WorldHeight, sea = @params.SeeLevel;
        var queue = new Queue<LandPoint>();
        int n = paramsCagesPercent * size * size;
        if (n < 1000) return 0;
        int walks = n / 1000;
        for (int w = 0; w < walks; w++)
        {
            int x, z, y;
            if (queue.Count == 0)
            {
                x = Random.Next(size - 10) + 5;
                z = Random.Next(size - 10) + 5;
                y = sea / 2 + Random.Next(height / 2 - sea / 2);
            }
            else
            {
                var start = queue.Dequeue();
                (x, z, y) = (start.X, start.Z, start.Y);
            }
            Walk(x, z, y, queue);
        }
        return walks;
    }

    /// <remarks>
    /// The walks are the one truly sequential part of the shaping (each reads what the ones before dug), so
    /// a step works on the cells directly: its column's cells from y up, cut off at the top of the land.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Walk(int x, int z, int y, Queue<LandPoint> queue)
    {
        int lengthX = land.GetLength(0), lengthZ = land.GetLength(1), lengthY = land.GetLength(2);
        var cells = land.Cells();
        var random = Random;
        int dx = 0, dz = 0;
        for (int s = 0; s < 50; s++)
        {
            if (s % 4 == 0)
            {
                float v = random.Value;
                (dx, dz) = v < 0.25f ? (1, 0) : v < 0.5f ? (-1, 0) : v < 0.75f ? (0, 1) : (0, -1);
            }
            float u = random.Value;
            x += dx;
            y = u > 0.5f ? y + 1 : y - 1;
            if ((uint)x >= (uint)lengthX || (uint)(z + dz) >= (uint)lengthZ || (uint)y >= (uint)lengthY) return;
            z += dz;
            int cell = (x * lengthZ + z) * lengthY + y;
            // Broken into open air or another tunnel.
            if (cells[cell] == LandCellType.Empty && random.Value < 0.2f) return;
            if (random.Value < 0.05f) queue.Enqueue(new LandPoint(x, z, y));
            cells.Slice(cell, Math.Min(TunnelHeight, lengthY - y)).Fill(LandCellType.Empty);
        }
    }
}
