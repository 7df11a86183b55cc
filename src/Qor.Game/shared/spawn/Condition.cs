namespace Qor.SL;

/// <summary>A test that a spawn rule must pass before it fires.</summary>
public abstract class Condition : BaseObjectConfig
{
    public abstract bool Check(SimulationModel contextModel);
}
