namespace Qor.SL;

/// <summary>
/// Holds while fewer than <see cref="Count"/> models of the spawn's kind stand in <see cref="Area"/>: models made
/// from the rule's object configuration (a rule's models carry that configuration, not the rule), or from the
/// rule itself. So a rule listed several times keeps waiting while its area is full, and fires again when its
/// creatures have wandered off.
/// </summary>
public sealed class MaxSimpleInArea : Condition
{
    public AreaConfig? Area;

    public int Count = 3;

    public override bool Check(SimulationModel contextModel)
    {
        if (contextModel is not SpawnModel spawn) return false;
        var area = Area ?? throw new InvalidOperationException($"The condition '{this}' names no area.");
        var made = (spawn.SpawnConfig as VisibleSpawnConfig)?.ObjectConfig;
        int count = 0;
        foreach (var zone in area.Bounds)
            foreach (var model in zone.GetObjects())
                if (ReferenceEquals(model.Config, spawn.Config) || (made is not null && ReferenceEquals(model.Config, made))) count++;
        return count < Count;
    }
}
