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

    /// <summary>
    /// Authoring command: makes the ids unique. The first holder of an id keeps it; a later configuration
    /// with a taken id moves to the next free value above it (past 2147483647, the lowest free one from 0),
    /// so a second run changes nothing. A configuration listed twice keeps its one id and an empty entry is
    /// skipped; both come back as warnings.
    /// </summary>
    public IReadOnlyList<string> EditorInitIds()
    {
        var warnings = new List<string>();
        var used = new HashSet<int>();
        var seen = new HashSet<BaseObjectConfig>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < AllConfigs.Length; i++)
        {
            var config = AllConfigs[i];
            if (config is null)
            {
                warnings.Add($"AllConfigs[{i}] names no configuration; skipped");
                continue;
            }
            if (!seen.Add(config))
            {
                warnings.Add($"AllConfigs[{i}]: '{config}' is listed more than once; it keeps its one id {config.Id}");
                continue;
            }
            if (!used.Add(config.Id))
            {
                config.Id = NextFree(config.Id, used);
                used.Add(config.Id);
            }
        }
        return warnings;
    }

    private static int NextFree(int taken, HashSet<int> used)
    {
        for (long id = (long)taken + 1; id <= int.MaxValue; id++)
            if (!used.Contains((int)id)) return (int)id;
        for (int id = 0; ; id++)
            if (!used.Contains(id)) return id;
    }

    private BaseObjectConfig Entry(int index) =>
        AllConfigs[index] ?? throw new InvalidOperationException($"{this}: AllConfigs[{index}] names no configuration.");
}
