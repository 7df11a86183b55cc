namespace Qor.SL;

/// <summary>A model that takes other models in, such as a chest or a creature's bag.</summary>
public abstract class ContainerModel(SimulationConfig config) : InteractiveModel(config)
{
    /// <summary>Takes <paramref name="model"/> in. Containers keep no inventory list yet; what they hold is only where its spawn put it.</summary>
    public virtual void Put(TakableModel model) { }
}
