namespace SL;

/// <summary>A cell position in a land grid, fields in the grid's index order [x, z, y].</summary>
public struct LandPoint
{
    public int X;
    public int Z;
    public int Y;

    public LandPoint(int x, int z, int y)
    {
        X = x;
        Z = z;
        Y = y;
    }

    public static LandPoint Down => new(0, 0, -1);

    public static LandPoint operator +(LandPoint a, LandPoint b) => new(a.X + b.X, a.Z + b.Z, a.Y + b.Y);

    public void Set(int x, int z, int y)
    {
        X = x;
        Z = z;
        Y = y;
    }

    public override readonly string ToString() => $"({X}, {Z}, {Y})";
}
