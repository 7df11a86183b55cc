using Qor.Server;

namespace Qor.SL;

/// <summary>
/// A live object of the server's world, built from its configuration. Its id comes from the running world
/// at construction, so models can only be made while <see cref="ServerLogic.WorldSimulation"/> is published.
/// </summary>
public abstract class SimulationModel
{
    protected SimulationModel(SimulationConfig config)
    {
        Config = config;
        World = ServerLogic.WorldSimulation;
        UniqId = World.NextId;
    }

    public SimulationConfig Config { get; }

    /// <summary>The world the model belongs to: the one that gave it its id.</summary>
    public WorldSimulation World { get; }

    public int UniqId { get; }

    public virtual bool Disposed { get; set; }

    /// <summary>The class name: the text the world logs for a model's new controller.</summary>
    public override string ToString() => GetType().Name;
}
