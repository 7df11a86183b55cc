using Qor.SL;

namespace Qor.Server;

/// <summary>
/// Runs one update operation on every registered controller, in the order they were added. The list
/// changes only between ticks: changing it while <see cref="Update"/> runs stops the walk with an error.
/// </summary>
public abstract class Updater
{
    /// <summary>Insertion order; a controller added twice runs twice.</summary>
    protected readonly List<ObjectController> controllers = [];

    public abstract UpdateTypes Type { get; }

    public int Count => controllers.Count;

    public void Add(ObjectController controller) => controllers.Add(controller);

    /// <summary>Removes the first occurrence of <paramref name="controller"/>, if any.</summary>
    public void Remove(ObjectController controller) => controllers.Remove(controller);

    /// <summary>Removes every controller whose model is <paramref name="model"/> itself.</summary>
    public void Remove(SimulationModel model)
    {
        for (int i = controllers.Count - 1; i >= 0; i--)
            if (ReferenceEquals(controllers[i].Model, model)) controllers.RemoveAt(i);
    }

    public abstract void Update();
}
