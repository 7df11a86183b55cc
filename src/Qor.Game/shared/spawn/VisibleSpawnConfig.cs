using System.Numerics;
using Qor.Server;

namespace Qor.SL;

/// <summary>A spawn rule that places a visible model: at a fixed point or a random point of an area, optionally moved onto the navigation ground.</summary>
public abstract class VisibleSpawnConfig : SpawnConfig
{
    public Vector3 Position;
    public Vector3 Rotation;

    /// <summary>A looping rule never fires; what it should do is not settled.</summary>
    public bool Loop;

    /// <summary>When set, the position is a random point of this area instead of <see cref="Position"/>.</summary>
    public AreaConfig? RandomInArea;

    public bool PlaceOnNavigation = true;

    /// <summary>Turn the model to a random angle about the vertical axis instead of <see cref="Rotation"/>.</summary>
    public bool RandomRotation;

    public Conditions Conditions = new();

    /// <summary>The object configuration the rule creates its model from; null when the field is empty.</summary>
    public abstract SimulationConfig? ObjectConfig { get; }

    /// <summary>The name of the field that holds <see cref="ObjectConfig"/>, for error messages.</summary>
    protected abstract string ObjectConfigField { get; }

    public override SpawnModel WrapSpawnModel() => new VisibleSpawnModel(this);

    public Vector3 GetPosition()
    {
        Vector3 position = Position;
        if (RandomInArea is not null) position = RandomInArea.GetRandomPosition();
        if (PlaceOnNavigation) position = ServerLogic.WorldSimulation.NavigationSystem.GetClosestGroundPosition(position);
        return position;
    }

    public Vector3 GetRotation() => RandomRotation ? new Vector3(0f, SpawnRandom.Value * 360f, 0f) : Rotation;

    /// <summary>Places a freshly made model: position (filed in the positions cache), rotation, and the rule's record of it.</summary>
    protected T Place<T>(T model) where T : VisibleModel
    {
        model.Position = GetPosition();
        model.Rotation = GetRotation();
        LastCreatedModel = model;
        return model;
    }

    /// <summary>The configuration to build from; empty fields are refused when the world starts, so this only guards direct use.</summary>
    protected TConfig Required<TConfig>(TConfig? config) where TConfig : SimulationConfig =>
        config ?? throw Invalid(ObjectConfigField, "names no configuration");

    public override void Validate()
    {
        base.Validate();
        if (ObjectConfig is null) throw Invalid(ObjectConfigField, "names no configuration");
        if (RandomInArea is { Bounds.Length: 0 })
            throw Invalid(nameof(RandomInArea), $"names the area '{RandomInArea}', which has no zones to draw a position from");
        for (int i = 0; i < Conditions.ConditionList.Length; i++)
        {
            var condition = Conditions.ConditionList[i];
            if (condition is null) throw Invalid($"Conditions.ConditionList[{i}]", "names no condition");
            if (condition is MaxSimpleInArea { Area: null }) throw Invalid($"Conditions.ConditionList[{i}]", $"is the condition '{condition}', which names no area");
        }
    }
}
