using Qor.SL;

namespace Qor.Server;

/// <summary>Drives one simulation model: the updaters it joins call its update operations on their ticks.</summary>
public abstract class ObjectController
{
    protected ObjectController(SimulationModel model) => Model = model;

    public SimulationModel Model { get; }

    /// <summary>Which updaters the controller joins.</summary>
    public virtual UpdateTypes UpdateType => UpdateTypes.Global;

    /// <summary>Work of a global tick.</summary>
    public virtual void BaseUpdate() { }

    /// <summary>Work of an action tick.</summary>
    public virtual void ActionUpdate() { }

    /// <summary>Work of a physic tick.</summary>
    public virtual void PhysicUpdate() { }

    /// <summary>
    /// Whether <see cref="PhysicUpdate"/> changes nothing but this controller's own model and reads nothing that
    /// another controller's physic update changes (the island, the sea and the tick's clock are still during a
    /// tick). Such controllers give the same results in any order, so the physic updater may run them in the order
    /// of their places on the island. They must not read the positions cache in their physic update.
    /// </summary>
    public virtual bool MovesAlone => false;
}
