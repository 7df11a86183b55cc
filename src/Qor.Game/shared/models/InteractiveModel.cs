namespace Qor.SL;

/// <summary>A visible model that players may act on.</summary>
public abstract class InteractiveModel(SimulationConfig config) : VisibleModel(config);
