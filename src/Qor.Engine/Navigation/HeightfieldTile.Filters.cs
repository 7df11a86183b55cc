namespace Qor.Engine.Navigation;

/// <summary>The walkability rules on the solid spans, then the open spans above them with their neighbour links.</summary>
internal sealed partial class HeightfieldTile
{
    /// <summary>A non-walkable span within a step above a walkable one (a kerb, a root) is walkable too.</summary>
    private void FilterLowHangingObstacles()
    {
        int climb = grid.ClimbLevels;
        for (int column = 0, columns = width * depth; column < columns; column++)
        {
            bool previousWalkable = false;
            byte previousArea = NullArea;
            int previousMax = 0;
            for (int s = heads[column]; s >= 0; s = spanNext[s])
            {
                bool walkable = spanArea[s] != NullArea;
                if (!walkable && previousWalkable && spanMax[s] - previousMax <= climb) spanArea[s] = previousArea;
                previousWalkable = walkable;
                previousArea = spanArea[s];
                previousMax = spanMax[s];
            }
        }
    }

    /// <summary>Clears spans next to a drop of more than a step, and spans on ground too rough to stand on.</summary>
    private void FilterLedges()
    {
        int climb = grid.ClimbLevels, height = grid.HeightLevels, sky = BuildGrid.MaxLevel;
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
                for (int s = heads[z * width + x]; s >= 0; s = spanNext[s])
                {
                    if (spanArea[s] == NullArea) continue;
                    int bottom = spanMax[s], top = spanNext[s] >= 0 ? spanMin[spanNext[s]] : sky;
                    int lowest = sky, accessibleMin = bottom, accessibleMax = bottom;
                    for (int dir = 0; dir < 4; dir++)
                    {
                        int nx = x + DirX[dir], nz = z + DirZ[dir];
                        if ((uint)nx >= (uint)width || (uint)nz >= (uint)depth)
                        {
                            lowest = Math.Min(lowest, -climb - bottom);
                            continue;
                        }
                        int n = heads[nz * width + nx];
                        int neighbourBottom = -climb, neighbourTop = n >= 0 ? spanMin[n] : sky;
                        if (Math.Min(top, neighbourTop) - Math.Max(bottom, neighbourBottom) > height)
                            lowest = Math.Min(lowest, neighbourBottom - bottom);
                        for (; n >= 0; n = spanNext[n])
                        {
                            neighbourBottom = spanMax[n];
                            neighbourTop = spanNext[n] >= 0 ? spanMin[spanNext[n]] : sky;
                            if (Math.Min(top, neighbourTop) - Math.Max(bottom, neighbourBottom) > height)
                            {
                                lowest = Math.Min(lowest, neighbourBottom - bottom);
                                if (Math.Abs(neighbourBottom - bottom) <= climb)
                                {
                                    accessibleMin = Math.Min(accessibleMin, neighbourBottom);
                                    accessibleMax = Math.Max(accessibleMax, neighbourBottom);
                                }
                            }
                        }
                    }
                    // Neighbours on opposite sides may each lie a step away (a slope near the agent's limit does
                    // that at this voxel size), so ground counts as too rough only beyond two steps of spread.
                    if (lowest < -climb || accessibleMax - accessibleMin > 2 * climb) spanArea[s] = NullArea;
                }
    }

    /// <summary>Clears spans without room for the agent's height above them.</summary>
    private void FilterLowHeadRoom()
    {
        int height = grid.HeightLevels;
        for (int column = 0, columns = width * depth; column < columns; column++)
            for (int s = heads[column]; s >= 0; s = spanNext[s])
            {
                int top = spanNext[s] >= 0 ? spanMin[spanNext[s]] : BuildGrid.MaxLevel;
                if (top - spanMax[s] < height) spanArea[s] = NullArea;
            }
    }

    /// <summary>One open span (floor and room above it) for every walkable solid span.</summary>
    private void BuildOpenSpans()
    {
        openCount = 0;
        for (int column = 0, columns = width * depth; column < columns; column++)
        {
            cellFirst[column] = openCount;
            int count = 0;
            for (int s = heads[column]; s >= 0; s = spanNext[s])
            {
                if (spanArea[s] == NullArea) continue;
                if (openCount == openY.Length) GrowOpen();
                int top = spanNext[s] >= 0 ? spanMin[spanNext[s]] : BuildGrid.MaxLevel;
                openY[openCount] = spanMax[s];
                openH[openCount] = top - spanMax[s];
                openArea[openCount] = spanArea[s];
                openTop[openCount] = spanTop[s];
                openCount++;
                count++;
            }
            cellCount[column] = count;
        }
    }

    private void GrowOpen()
    {
        int size = Math.Max(1024, openY.Length * 2);
        Array.Resize(ref openY, size);
        Array.Resize(ref openH, size);
        Array.Resize(ref openArea, size);
        Array.Resize(ref openTop, size);
        Array.Resize(ref openCon, size);
        Array.Resize(ref openDist, size);
        Array.Resize(ref openLabel, size);
        Array.Resize(ref islandInfo, 2 * size);
    }

    /// <summary>Links each open span to the span of each side neighbour it can step to with room to stand.</summary>
    private void Connect()
    {
        int climb = grid.ClimbLevels, height = grid.HeightLevels;
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                int column = z * width + x;
                for (int i = cellFirst[column], end = i + cellCount[column]; i < end; i++)
                {
                    uint con = uint.MaxValue;
                    int bottom = openY[i], top = bottom + openH[i];
                    for (int dir = 0; dir < 4; dir++)
                    {
                        int nx = x + DirX[dir], nz = z + DirZ[dir];
                        if ((uint)nx >= (uint)width || (uint)nz >= (uint)depth) continue;
                        int neighbour = nz * width + nx, first = cellFirst[neighbour];
                        for (int k = 0, count = Math.Min(cellCount[neighbour], NotConnected); k < count; k++)
                        {
                            int n = first + k;
                            int room = Math.Min(top, openY[n] + openH[n]) - Math.Max(bottom, openY[n]);
                            if (room < height || Math.Abs(openY[n] - bottom) > climb) continue;
                            con = (con & ~(0xFFu << (dir * 8))) | ((uint)k << (dir * 8));
                            break;
                        }
                    }
                    openCon[i] = con;
                }
            }
    }

    /// <summary>The open span that <paramref name="span"/> in <paramref name="column"/> links to towards <paramref name="dir"/>, or -1.</summary>
    private int Neighbour(int span, int column, int dir)
    {
        int k = (int)(openCon[span] >> (dir * 8)) & 0xFF;
        if (k == NotConnected) return -1;
        return cellFirst[column + columnStep[dir]] + k;
    }
}
