/*
 * Turns a tile's linked open spans into the compact form that queries read. Erode clears spans too
 * close to an edge, LabelIslands groups what is left, and Extract copies out the core spans that
 * IsKept accepts. The order matters: LabelIslands reads the areas Erode has cleared, and IsKept
 * needs labels that already point straight at their roots. The steps share the open span arrays,
 * where cellFirst and cellCount give the run of spans in a column.
 */
namespace Qor.Engine.Navigation;

/// <summary>Erosion by the agent radius, removal of small islands, and the tile's output.</summary>
internal sealed partial class HeightfieldTile
{
    /// <summary>Clears every open span nearer than the agent radius to an edge of the walkable ground (two-pass chamfer distance).</summary>
    private void Erode()
    {
        // A straight step costs 2 and a diagonal one 3, so a column counts 2 units. With a radius
        // of 2 columns the threshold is 4: spans at distance 0 and 2 are cleared, and the next, at
        // 4, stays.
        int threshold = grid.RadiusColumns * 2;
        if (threshold == 0) return;
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                int column = z * width + x;
                for (int i = cellFirst[column], end = i + cellCount[column]; i < end; i++)
                {
                    int linked = 0;
                    for (int dir = 0; dir < 4; dir++)
                    {
                        int n = Neighbour(i, column, dir);
                        if (n >= 0 && openArea[n] != NullArea) linked++;
                    }
                    // A span lacking a walkable neighbour on some side is an edge and starts at 0.
                    // Others start at 255, which the sweeps can only lower, so the casts back to
                    // byte lose nothing.
                    openDist[i] = linked == 4 ? (byte)255 : (byte)0;
                }
            }
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                int column = z * width + x;
                for (int i = cellFirst[column], end = i + cellCount[column]; i < end; i++)
                {
                    // With x and z rising, the spans towards -x and -z are already done, so this
                    // sweep pulls from them and from the two diagonals at -z. A diagonal is
                    // reached through the straight neighbour's own link, hence that neighbour's
                    // column in the call.
                    int d = openDist[i];
                    int n = Neighbour(i, column, 0);
                    if (n >= 0)
                    {
                        d = Math.Min(d, openDist[n] + 2);
                        int nn = Neighbour(n, column - 1, 3);
                        if (nn >= 0) d = Math.Min(d, openDist[nn] + 3);
                    }
                    n = Neighbour(i, column, 3);
                    if (n >= 0)
                    {
                        d = Math.Min(d, openDist[n] + 2);
                        int nn = Neighbour(n, column - width, 2);
                        if (nn >= 0) d = Math.Min(d, openDist[nn] + 3);
                    }
                    openDist[i] = (byte)d;
                }
            }
        for (int z = depth - 1; z >= 0; z--)
            for (int x = width - 1; x >= 0; x--)
            {
                int column = z * width + x;
                for (int i = cellFirst[column], end = i + cellCount[column]; i < end; i++)
                {
                    // The reverse sweep pulls from +x, +z and the diagonals at +z, the directions
                    // the first sweep could not use yet.
                    int d = openDist[i];
                    int n = Neighbour(i, column, 2);
                    if (n >= 0)
                    {
                        d = Math.Min(d, openDist[n] + 2);
                        int nn = Neighbour(n, column + 1, 1);
                        if (nn >= 0) d = Math.Min(d, openDist[nn] + 3);
                    }
                    n = Neighbour(i, column, 1);
                    if (n >= 0)
                    {
                        d = Math.Min(d, openDist[n] + 2);
                        int nn = Neighbour(n, column + width, 0);
                        if (nn >= 0) d = Math.Min(d, openDist[nn] + 3);
                    }
                    openDist[i] = (byte)d;
                }
            }
        for (int i = 0; i < openCount; i++)
            if (openDist[i] < threshold) openArea[i] = NullArea;
    }

    /// <summary>
    /// Labels the walkable islands of the tile in one sweep with a union-find over each span's links back
    /// along x and z, then counts them. Each span's label becomes its island's root; the root's entries of
    /// <see cref="islandInfo"/> hold the island's size and whether it is sure to be kept: that is when it
    /// reaches the columns next to a cut edge of the tile (the island goes on beyond and the way there is
    /// already long enough).
    /// </summary>
    private void LabelIslands()
    {
        int unsure = grid.UnsureColumns;
        // A side where the tile ends at or beyond the grid's edge gets a limit no column meets, as
        // nothing continues there. On a cut side, a width of 80 with 10 unsure columns puts x
        // below 10 or from 70 up in the band.
        int lowX = originX > 0 ? unsure : -1, highX = originX + width < grid.Width ? width - unsure : int.MaxValue;
        int lowZ = originZ > 0 ? unsure : -1, highZ = originZ + depth < grid.Depth ? depth - unsure : int.MaxValue;
        for (int column = 0, columns = width * depth; column < columns; column++)
            for (int i = cellFirst[column], end = i + cellCount[column]; i < end; i++)
            {
                if (openArea[i] == NullArea)
                {
                    openLabel[i] = -1;
                    continue;
                }
                // The span must be its own root before Union runs. The neighbours at -x and -z
                // belong to columns already swept, so their labels are set for this tile.
                openLabel[i] = i;
                int n = Neighbour(i, column, 0);
                if (n >= 0 && openArea[n] != NullArea) Union(i, n);
                n = Neighbour(i, column, 3);
                if (n >= 0 && openArea[n] != NullArea) Union(i, n);
            }
        // The buffer still holds the previous tile's counts.
        Array.Clear(islandInfo, 0, 2 * openCount);
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                int column = z * width + x;
                bool inBand = x < lowX || x >= highX || z < lowZ || z >= highZ;
                for (int i = cellFirst[column], end = i + cellCount[column]; i < end; i++)
                {
                    if (openLabel[i] < 0) continue;
                    int root = Find(i);
                    // Storing the root flattens the chain, which lets IsKept read it without
                    // calling Find.
                    openLabel[i] = root;
                    islandInfo[root]++;
                    if (inBand) islandInfo[openCount + root] = 1;
                }
            }
    }

    private bool IsKept(int span)
    {
        // A label of -1 marks an unwalkable span, which is not kept.
        int root = openLabel[span];
        return root >= 0 && (islandInfo[openCount + root] != 0 || islandInfo[root] >= grid.MinRegionColumns);
    }

    private int Find(int span)
    {
        // Halves the path while walking it, so later lookups are shorter. The span must be
        // walkable, since a label of -1 cannot be followed.
        while (openLabel[span] != span)
        {
            openLabel[span] = openLabel[openLabel[span]];
            span = openLabel[span];
        }
        return span;
    }

    private void Union(int a, int b)
    {
        a = Find(a);
        b = Find(b);
        // The lower index becomes the root, so labels never point upward and no cycle can form.
        if (a < b) openLabel[b] = a;
        else if (b < a) openLabel[a] = b;
    }

    /// <summary>The kept walkable spans of the tile's core columns.</summary>
    private NavTile? Extract(int tx, int tz)
    {
        int t = grid.TileColumns, b = grid.Border;
        // The last tile in a row may reach past the grid: with 100 columns and tiles of 64, tile 1
        // has a core of 36. The arrays keep their full size and the other slots stay empty.
        int coreWidth = Math.Min(t, grid.Width - tx * t), coreDepth = Math.Min(t, grid.Depth - tz * t);
        ushort[]? tops = null;
        byte[]? areas = null;
        List<(int Column, ushort Top, byte Area)>? extras = null;
        int walkable = 0;
        for (int cz = 0; cz < coreDepth; cz++)
            for (int cx = 0; cx < coreWidth; cx++)
            {
                int column = (b + cz) * width + b + cx, slot = cz * t + cx;
                bool first = true;
                for (int i = cellFirst[column], end = i + cellCount[column]; i < end; i++)
                {
                    if (!IsKept(i)) continue;
                    ushort top = grid.QuantizeTop(openTop[i]);
                    // Area codes are stored one higher than the area, leaving 0 for unwalkable
                    // spans.
                    byte area = (byte)(openArea[i] - 1);
                    walkable++;
                    if (first)
                    {
                        if (tops is null)
                        {
                            tops = new ushort[t * t];
                            Array.Fill(tops, NavTile.Empty);
                        }
                        tops[slot] = top;
                        // The area array is made at the first area other than 0; without one,
                        // readers take area 0.
                        if (area != 0) (areas ??= new byte[t * t])[slot] = area;
                        first = false;
                    }
                    else
                    {
                        // The flag tells a query to look among the extras. They are added in
                        // rising slot order, so one slot's entries lie together, which the query's
                        // scan relies on.
                        tops![slot] |= NavTile.MoreLayers;
                        (extras ??= []).Add((slot, top, area));
                    }
                }
            }
        return tops is null ? null : new NavTile(tops, areas, extras, walkable);
    }
}
