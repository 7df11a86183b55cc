using System.Numerics;

namespace Qor.SL;

/// <summary>A route of way points for a body to follow with a move type.</summary>
public class NavPath
{
    public MoveType MoveType = null!;
    public Vector3[] Path = [];
}
