namespace Qor.SL;

/// <summary>A model that can be picked up and stacked.</summary>
public abstract class TakableModel : VisibleModel
{
    protected TakableModel(SimulationConfig config) : base(config) { }

    /// <summary>Nothing sets it yet.</summary>
    public SimulationModel? CurrentContainer;

    public int Count = 1;
}
