using Qor.Engine.Assets;
using Qor.SL;

namespace Qor.App.Commands;

/// <summary>
/// The creation entries that authors pick from: one per configuration asset class of the game, each under
/// "Qor/" with its class name as the default asset name. Weapon spawns have an entry of their own rather
/// than sharing the item spawns' one, so that neither can be made by mistake for the other.
/// </summary>
internal static class AssetCatalogue
{
    public const string MenuRoot = "Qor/";

    public sealed record Entry(Type Type, string MenuPath, string DefaultName);

    public static IReadOnlyList<Entry> All { get; } = AssetTypes.AllOf(typeof(Asset))
        .Where(t => t.Assembly == typeof(BootConfig).Assembly)
        .OrderBy(t => t.Name, StringComparer.Ordinal)
        .Select(t => new Entry(t, MenuRoot + t.Name, t.Name))
        .ToList();

    /// <summary>The entry for the class named <paramref name="typeName"/> (its short name, or its menu path).</summary>
    public static Entry? Find(string typeName)
    {
        string name = typeName.StartsWith(MenuRoot, StringComparison.Ordinal) ? typeName[MenuRoot.Length..] : typeName;
        return All.FirstOrDefault(e => e.Type.Name == name || AssetTypes.NameToWrite(e.Type, typeof(Asset)) == name);
    }
}
