using Qor.SL;

namespace Qor.Server;

/// <summary>Decides which controller drives a model, by its configuration's object type.</summary>
public static class ControllerMaker
{
    /// <summary>A life controller for animals, a spawn controller for spawn rules, none for everything else.</summary>
    public static ObjectController? Create(SimulationModel model)
    {
        var config = model.Config ?? throw new InvalidOperationException($"{model} {model.UniqId} has no configuration, so no controller can be chosen for it.");
        var type = config.SimulationObjectType;
        var types = SLHelper.ObjectTypes;
        if (ReferenceEquals(type, types.Animal)) return new LifeController(model);
        if (ReferenceEquals(type, types.Spawn)) return new SpawnController(model);
        return null;
    }
}
