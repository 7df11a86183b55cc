namespace Qor.SL;

/// <summary>The conditions of a spawn rule: all must hold, taken in order; an empty list holds.</summary>
public sealed class Conditions
{
    public Condition[] ConditionList = [];

    public bool Check(SimulationModel contextModel)
    {
        foreach (var condition in ConditionList)
            if (!condition.Check(contextModel)) return false;
        return true;
    }
}
