using System.Numerics;
using System.Runtime.CompilerServices;

namespace SL;

/// <summary>Per face of a cell, a bit for each cell of a block whose face that way is made (bit i: the block's cell i).</summary>
internal readonly record struct FaceMasks(uint Up, uint Down, uint Forward, uint Back, uint Right, uint Left)
{
    public uint Any => Up | Down | Forward | Back | Right | Left;

    /// <summary>The faces of the block's cell <paramref name="cell"/>: bit f for face f in the order up, down, forward, back, right, left.</summary>
    public uint Of(int cell) => (Up >> cell & 1) | (Down >> cell & 1) << 1 | (Forward >> cell & 1) << 2
        | (Back >> cell & 1) << 3 | (Right >> cell & 1) << 4 | (Left >> cell & 1) << 5;

    /// <summary>The quads these faces make.</summary>
    public int Count => BitOperations.PopCount(Up) + BitOperations.PopCount(Down) + BitOperations.PopCount(Forward)
        + BitOperations.PopCount(Back) + BitOperations.PopCount(Right) + BitOperations.PopCount(Left);

    /// <summary>The masks moved <paramref name="cells"/> cells down: bit i becomes bit i - cells.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public FaceMasks Shifted(int cells) => new(Up >> cells, Down >> cells, Forward >> cells, Back >> cells, Right >> cells, Left >> cells);
}
