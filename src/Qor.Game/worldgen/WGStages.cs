namespace SL;

/// <summary>The names <see cref="WorldGenerator.Generate"/> produces; each announces the work of the following request.</summary>
public static class WGStages
{
    public const string GenerateLandscape = "wg_GenerateLandscape";
    public const string LandToMesh = "wg_LandToMesh";
    public const string Mapping = "wg_Mapping";
    public const string PlaceProps = "wg_PlaceProps";
    public const string PlacePropsCompleted = "wg_PlacePropsCompleted";
    public const string WaterToMesh = "wg_WaterToMesh";
    public const string CalculateLighting = "wg_CalculateLighting";
}
