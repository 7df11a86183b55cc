namespace Qor.Engine.Assets;

/// <summary>The build's scene list, the asset named <see cref="ResourceName"/>: a scene's build index is its place in <see cref="Scenes"/>.</summary>
public sealed class BuildSettings : Asset
{
    public const string ResourceName = "Build";

    /// <summary>Names of scene assets, in build-index order.</summary>
    public string[] Scenes = [];
}
