using Qor.Engine.Core;

namespace Qor.Engine.Assets;

/// <summary>
/// A template: a detached object tree with its components, instantiated with
/// <see cref="SceneObject.Instantiate(SceneObject, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>.
/// Written as <c>{"$type": "Template", "Root": {object}}</c>.
/// </summary>
[AssetTypeName("Template")]
public sealed class TemplateAsset : Asset
{
    public SceneObject Root { get; internal set; } = SceneObject.CreateTemplate();
}
