namespace SL;

/// <summary>
/// What a land cell holds. Every operation treats any non-zero value as solid. Stored in one byte: the
/// largest world has 128 million cells.
/// </summary>
public enum LandCellType : byte
{
    Empty = 0,
    Dirt = 1,
}
