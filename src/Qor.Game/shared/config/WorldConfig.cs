using Qor.Engine.Core;

namespace Qor.SL;

/// <summary>A world: the template of its scene object (the island with its colliders and renderers) and its named areas.</summary>
public sealed class WorldConfig : BaseObjectConfig
{
    public SceneObject? WorldTemplate;
    public AreaConfig[] Areas = [];
}
