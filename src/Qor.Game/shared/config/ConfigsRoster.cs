using Qor.Engine.Assets;

namespace Qor.SL;

/// <summary>Every object configuration that a message may name by id.</summary>
public sealed class ConfigsRoster : Asset
{
    public HumanConfig? PlayerConfig;
    public BaseObjectConfig[] AllConfigs = [];

    private Dictionary<int, BaseObjectConfig>? allConfigs;

    /// <summary>The configuration with that id, or null. The lookup is built at the first call and never rebuilt.</summary>
    public BaseObjectConfig? Get(int id)
    {
        if (allConfigs is null)
        {
            var built = new Dictionary<int, BaseObjectConfig>();
            for (int i = 0; i < AllConfigs.Length; i++)
            {
                var config = Entry(i);
                if (!built.TryAdd(config.Id, config))
                    throw new InvalidOperationException(
                        $"{this}: '{built[config.Id]}' and '{config}' share the id {config.Id}; run the EditorInitIds authoring command.");
            }
            allConfigs = built;
        }
        return allConfigs.GetValueOrDefault(id);
    }

    /// <summary>Authoring command: moves each repeated id up to the next free value; the first holder of an id keeps it.</summary>
    public void EditorInitIds()
    {
        var used = new HashSet<int>();
        for (int i = 0; i < AllConfigs.Length; i++)
        {
            var config = Entry(i);
            while (used.Contains(config.Id)) config.Id++;
            used.Add(config.Id);
        }
    }

    private BaseObjectConfig Entry(int index) =>
        AllConfigs[index] ?? throw new InvalidOperationException($"{this}: AllConfigs[{index}] names no configuration.");
}
