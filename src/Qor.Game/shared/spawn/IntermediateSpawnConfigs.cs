namespace Qor.SL;

public abstract class InteractiveSpawnConfig : VisibleSpawnConfig;

/// <summary>A rule that creates a container and then the models of its inventory, which the container takes in.</summary>
public abstract class ContainerSpawnConfig : InteractiveSpawnConfig
{
    public TakableSpawnConfig[] Inventory = [];

    /// <summary>The inventory of the container just created: each entry makes its own model (own id and position) and hands it over.</summary>
    public override void Init()
    {
        base.Init();
        var container = (ContainerModel)LastCreatedModel!;
        foreach (var entry in Inventory)
        {
            if (entry is null) throw new InvalidOperationException(this + " has NULL Invetory");
            container.Put((TakableModel)entry.CreateModel());
        }
    }

    public override void Validate()
    {
        base.Validate();
        for (int i = 0; i < Inventory.Length; i++)
        {
            if (Inventory[i] is null) throw Invalid($"Inventory[{i}]", "names no spawn rule");
            Inventory[i].Validate();
        }
    }
}

/// <summary>
/// A rule that creates a living body. The body starts in the air, so the movement rules set it onto the ground
/// below; one that the navigation snap set into a cliff is first lifted clear of it.
/// </summary>
public abstract class LifeSpawnConfig : ContainerSpawnConfig
{
    protected T PlaceBody<T>(T model) where T : LifeModel
    {
        Place(model);
        model.State.SurfState = SLHelper.Params.SurfaceStates.InAir;
        if (model.LifeConfig is not null) PhysicHelper.LiftClearOfGround(model);
        return model;
    }
}

/// <summary>A rule that creates a takable model, <see cref="Count"/> of them in one stack.</summary>
public abstract class TakableSpawnConfig : VisibleSpawnConfig
{
    public int Count = 1;

    protected T PlaceStack<T>(T model) where T : TakableModel
    {
        Place(model);
        model.Count = Count;
        return model;
    }
}
