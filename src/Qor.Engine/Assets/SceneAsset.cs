using Qor.Engine.Core;

namespace Qor.Engine.Assets;

/// <summary>A scene as authored: the templates of its root objects. Written as <c>{"$type": "Scene", "Roots": [{object}, ...]}</c>.</summary>
[AssetTypeName("Scene")]
public sealed class SceneAsset : Asset
{
    public IReadOnlyList<SceneObject> Roots { get; internal set; } = [];

    public SceneContent ToContent() => new(AssetName, Roots);
}
