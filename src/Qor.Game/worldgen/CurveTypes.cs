namespace SL;

/// <summary>The height profile of a hill.</summary>
public enum CurveTypes
{
    Sin = 0,
    Quad = 1,
    Linear = 2,
    Sqrt = 3,
}
