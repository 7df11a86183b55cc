namespace SL;

/// <summary>The parameters of one world.</summary>
public sealed class WGParams
{
    /// <summary>Seed of the world's random sequence.</summary>
    public int RandomValue = 86756733;

    /// <summary>Cells along x and along z.</summary>
    public int WorldSize = 50;

    /// <summary>Cells along y.</summary>
    public int WorldHeight = 100;

    /// <summary>Sea level, in cells.</summary>
    public int SeeLevel = 20;

    /// <summary>How densely rocks and hills cover the island, in percent of its area.</summary>
    public int MountsPercent = 50;

    /// <summary>How many tunnels are dug.</summary>
    public int CavesPercent = 100;

    /// <summary>Reserved; nothing reads it.</summary>
    public int WaterPercent = 50;

    /// <summary>Reserved; nothing reads it.</summary>
    public int PlanePercent = 30;
}
