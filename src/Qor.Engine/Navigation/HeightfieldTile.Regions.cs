namespace Qor.Engine.Navigation;

/// <summary>Erosion by the agent radius, removal of small islands, and the tile's output.</summary>
internal sealed partial class HeightfieldTile
{
    /// <summary>Clears every open span nearer than the agent radius to an edge of the walkable ground (two-pass chamfer distance).</summary>
    private void Erode()
    {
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
                        int n = Neighbour(i, x, z, dir);
                        if (n >= 0 && openArea[n] != NullArea) linked++;
                    }
                    openDist[i] = linked == 4 ? (byte)255 : (byte)0;
                }
            }
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                int column = z * width + x;
                for (int i = cellFirst[column], end = i + cellCount[column]; i < end; i++)
                {
                    int d = openDist[i];
                    int n = Neighbour(i, x, z, 0);
                    if (n >= 0)
                    {
                        d = Math.Min(d, openDist[n] + 2);
                        int nn = Neighbour(n, x - 1, z, 3);
                        if (nn >= 0) d = Math.Min(d, openDist[nn] + 3);
                    }
                    n = Neighbour(i, x, z, 3);
                    if (n >= 0)
                    {
                        d = Math.Min(d, openDist[n] + 2);
                        int nn = Neighbour(n, x, z - 1, 2);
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
                    int d = openDist[i];
                    int n = Neighbour(i, x, z, 2);
                    if (n >= 0)
                    {
                        d = Math.Min(d, openDist[n] + 2);
                        int nn = Neighbour(n, x + 1, z, 1);
                        if (nn >= 0) d = Math.Min(d, openDist[nn] + 3);
                    }
                    n = Neighbour(i, x, z, 1);
                    if (n >= 0)
                    {
                        d = Math.Min(d, openDist[n] + 2);
                        int nn = Neighbour(n, x, z + 1, 0);
                        if (nn >= 0) d = Math.Min(d, openDist[nn] + 3);
                    }
                    openDist[i] = (byte)d;
                }
            }
        for (int i = 0; i < openCount; i++)
            if (openDist[i] < threshold) openArea[i] = NullArea;
    }

    /// <summary>
    /// Labels the walkable islands of the tile. An island is sure to be kept when it reaches the columns next
    /// to a cut edge of the tile (the island goes on beyond and the way there is already long enough).
    /// </summary>
    private void LabelIslands()
    {
        islands.Clear();
        Array.Fill(openLabel, -1, 0, openCount);
        int unsure = grid.UnsureColumns;
        int lowX = originX > 0 ? unsure : -1, highX = originX + width < grid.Width ? width - unsure : int.MaxValue;
        int lowZ = originZ > 0 ? unsure : -1, highZ = originZ + depth < grid.Depth ? depth - unsure : int.MaxValue;
        for (int column = 0, columns = width * depth; column < columns; column++)
            for (int i = cellFirst[column], end = i + cellCount[column]; i < end; i++)
            {
                if (openArea[i] == NullArea || openLabel[i] >= 0) continue;
                int label = islands.Count, size = 0, top = 0;
                bool sure = false;
                openLabel[i] = label;
                fillStack[top++] = i;
                fillStack[top++] = column % width;
                fillStack[top++] = column / width;
                while (top > 0)
                {
                    int z = fillStack[--top], x = fillStack[--top], span = fillStack[--top];
                    size++;
                    sure |= x < lowX || x >= highX || z < lowZ || z >= highZ;
                    for (int dir = 0; dir < 4; dir++)
                    {
                        int n = Neighbour(span, x, z, dir);
                        if (n < 0 || openArea[n] == NullArea || openLabel[n] >= 0) continue;
                        openLabel[n] = label;
                        fillStack[top++] = n;
                        fillStack[top++] = x + DirX[dir];
                        fillStack[top++] = z + DirZ[dir];
                    }
                }
                islands.Add((size, sure));
            }
    }

    /// <summary>The kept walkable spans of the tile's core columns.</summary>
    private NavTile? Extract(int tx, int tz)
    {
        LabelIslands();
        int t = grid.TileColumns, b = grid.Border;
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
                    if (openArea[i] == NullArea) continue;
                    var island = islands[openLabel[i]];
                    if (!island.Sure && island.Size < grid.MinRegionColumns) continue;
                    ushort top = grid.QuantizeTop(openTop[i]);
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
                        if (area != 0) (areas ??= new byte[t * t])[slot] = area;
                        first = false;
                    }
                    else
                    {
                        tops![slot] |= NavTile.MoreLayers;
                        (extras ??= []).Add((slot, top, area));
                    }
                }
            }
        return tops is null ? null : new NavTile(tops, areas, extras, walkable);
    }
}
