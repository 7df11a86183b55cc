using Qor.Engine.Assets;

namespace Qor.SL;

/// <summary>Base of every object configuration, object type, world and area: an authored asset with an id.</summary>
public abstract class BaseObjectConfig : Asset
{
    /// <summary>Unique within <see cref="ConfigsRoster.AllConfigs"/>; the configuration id that messages carry.</summary>
    public int Id;
    public string Name = "";
    public string Description = "";
}
