namespace Qor.SL;

/// <summary>A parameter of a living creature.</summary>
public abstract class LifeParam : BaseObjectConfig;

/// <summary>A parameter whose value accumulates.</summary>
public sealed class LifeAccumParam : LifeParam;

/// <summary>A parameter whose value derives from others.</summary>
public sealed class LifeDependentParam : LifeParam;

/// <summary>The seven parameters of a living creature.</summary>
public sealed class LifeParams
{
    public LifeAccumParam Exp = null!;
    public LifeAccumParam Strength = null!;
    public LifeAccumParam Dexterity = null!;
    public LifeAccumParam CurrentHealth = null!;
    public LifeDependentParam Level = null!;
    public LifeDependentParam MaxHealth = null!;
    public LifeDependentParam Attack = null!;
}
