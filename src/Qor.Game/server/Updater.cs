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

    /// <summary>Counts the changes of the list, so that an update walking it by index sees one made meanwhile.</summary>
    protected int Changes { get; private set; }

    public void Add(ObjectController controller)
    {
        controllers.Add(controller);
        Changes++;
    }

    /// <summary>Removes the first occurrence of <paramref name="controller"/>, if any.</summary>
    public void Remove(ObjectController controller)
    {
        if (controllers.Remove(controller)) Changes++;
    }

    /// <summary>Removes every controller whose model is <paramref name="model"/> itself.</summary>
    public void Remove(SimulationModel model)
    {
        for (int i = controllers.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(controllers[i].Model, model)) continue;
            controllers.RemoveAt(i);
            Changes++;
        }
    }

    public abstract void Update();
}
