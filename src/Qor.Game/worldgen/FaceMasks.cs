using System.Numerics;

namespace SL;

/// <summary>Per face of a cell, a bit for each cell of a block whose face that way is made (bit i: the block's cell i).</summary>
internal readonly record struct FaceMasks(uint Up, uint Down, uint Forward, uint Back, uint Right, uint Left)
{
    public uint Any => Up | Down | Forward | Back | Right | Left;

    /// <summary>The quads these faces make.</summary>
    public int Count => BitOperations.PopCount(Up) + BitOperations.PopCount(Down) + BitOperations.PopCount(Forward)
        + BitOperations.PopCount(Back) + BitOperations.PopCount(Right) + BitOperations.PopCount(Left);

    /// <summary>The masks moved <paramref name="cells"/> cells down: bit i becomes bit i - cells.</summary>
    public FaceMasks Shifted(int cells) => new(Up >> cells, Down >> cells, Forward >> cells, Back >> cells, Right >> cells, Left >> cells);
}
