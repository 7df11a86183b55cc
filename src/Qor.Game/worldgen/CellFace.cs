namespace SL;

/// <summary>The six faces of a land cell, in the order the mesh sweep considers them.</summary>
internal enum CellFace
{
    Up,
    Down,
    Forward,
    Back,
    Right,
    Left,
}
