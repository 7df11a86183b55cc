namespace Qor.Engine.Physics;

/// <summary>What a walk along a ray does at the leaves it reaches.</summary>
internal interface ILeafVisitor
{
    /// <summary>How far along the ray is still of interest; boxes entered beyond it are skipped.</summary>
    float Reach { get; }

    /// <summary>Visits the items [start, start + count) of a leaf; true ends the walk.</summary>
    bool Visit(int start, int count);
}
