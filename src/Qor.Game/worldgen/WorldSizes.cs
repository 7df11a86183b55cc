namespace SL;

/// <summary>The world sizes that the size choices 0 to 4 offer.</summary>
public static class WorldSizes
{
    public const int Count = 5;

    /// <summary>Cells across and cells high for a size choice; any other choice gives 100 x 100.</summary>
    public static (int WorldSize, int WorldHeight) Get(int index) => index switch
    {
        0 => (50, 100),
        1 => (100, 100),
        2 => (200, 200),
        3 => (400, 200),
        4 => (800, 200),
        _ => (100, 100),
    };

    /// <summary>Default parameters with the size of choice <paramref name="index"/> and the given seed.</summary>
    public static WGParams Params(int index, int seed)
    {
        var (size, height) = Get(index);
        return new WGParams { WorldSize = size, WorldHeight = height, RandomValue = seed };
    }
}
