namespace Qor.SL;

/// <summary>
/// A live simulated object of the server's world, driven by one <see cref="Qor.Server.ObjectController"/>.
/// The world's model family builds on this class; controllers and updaters only need its identity.
/// </summary>
public abstract class SimulationModel;
