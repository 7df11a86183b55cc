namespace Qor.Engine.Physics;

internal enum SweepOutcome
{
    Miss,
    Hit,
    /// <summary>The sphere already overlaps the shape where it starts; such shapes are not reported.</summary>
    StartOverlap,
}
