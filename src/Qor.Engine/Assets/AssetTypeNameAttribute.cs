namespace Qor.Engine.Assets;

/// <summary>Gives a class a short <c>$type</c> name of its own, for engine assets whose class name would clash (Scene, Template).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AssetTypeNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
