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
}
