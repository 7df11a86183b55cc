namespace Qor.Engine.Navigation;

/// <summary>
/// The agent a navigation mesh is built for, and the voxel grid it is built on. Distances are world units,
/// the slope is degrees, the minimum region area square world units.
/// </summary>
public sealed class NavMeshBuildSettings
{
    public const float DefaultVoxelSize = 0.3f;
    public const float DefaultVoxelHeight = 0.2f;

    public int AgentTypeId;
    public float AgentRadius = 0.5f;
    public float AgentHeight = 2f;

    /// <summary>Steepest walkable slope in degrees.</summary>
    public float AgentSlope = 45f;

    /// <summary>Highest step the agent climbs.</summary>
    public float AgentClimb = 0.4f;

    /// <summary>Walkable islands smaller than this (square units) are dropped.</summary>
    public float MinRegionArea = 2f;

    /// <summary>
    /// When set, <see cref="VoxelSize"/> replaces <see cref="DefaultVoxelSize"/> across; voxels stay
    /// <see cref="DefaultVoxelHeight"/> high unless they are narrower than that.
    /// </summary>
    public bool OverrideVoxelSize;
    public float VoxelSize = DefaultVoxelSize;

    /// <summary>Threads the build may use; 0 means every core.</summary>
    public int MaxThreads;

    internal float CellSize => OverrideVoxelSize ? VoxelSize : DefaultVoxelSize;

    internal float CellHeight => OverrideVoxelSize ? MathF.Min(VoxelSize, DefaultVoxelHeight) : DefaultVoxelHeight;

    /// <summary>Why these settings cannot be built with, or null when they can.</summary>
    internal string? Problem()
    {
        if (!(AgentRadius >= 0f) || !float.IsFinite(AgentRadius)) return $"agent radius {AgentRadius} must be a finite number of at least 0";
        if (!(AgentHeight > 0f) || !float.IsFinite(AgentHeight)) return $"agent height {AgentHeight} must be a finite number above 0";
        if (!(AgentSlope >= 0f && AgentSlope <= 90f)) return $"agent slope {AgentSlope} must lie between 0 and 90 degrees";
        if (!(AgentClimb >= 0f) || !float.IsFinite(AgentClimb)) return $"agent climb {AgentClimb} must be a finite number of at least 0";
        if (!(MinRegionArea >= 0f) || !float.IsFinite(MinRegionArea)) return $"minimum region area {MinRegionArea} must be a finite number of at least 0";
        if (OverrideVoxelSize && !(VoxelSize >= 0.01f && VoxelSize <= 100f)) return $"voxel size {VoxelSize} must lie between 0.01 and 100";
        if (MaxThreads < 0) return $"thread count {MaxThreads} must be 0 (every core) or more";
        return null;
    }
}
