using System.Runtime.CompilerServices;

namespace Qor.Engine.Core;

/// <summary>
/// Copies an object tree with its components. Components are created fresh (so their own initialisers
/// run) and receive the template's authored fields; references that point inside the copied tree
/// (objects, transforms, components, and arrays of them) are redirected to the copies.
/// </summary>
internal static class TemplateCloner
{
    // One map per thread, reused: islands instantiate hundreds of thousands of props.
    [ThreadStatic] private static CloneMap? reusedMap;

    // A copy's path is taken for every body of an island by all cores at once: compiled fully at its first call, as the
    // batch builders that take it are, and not counted on a counter they would all share on its way up the tiers.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SceneObject Clone(SceneObject template)
    {
        var recipe = RecipeFor(template);
        var map = reusedMap ?? new CloneMap();
        reusedMap = null; // a clone started from inside this one gets its own map
        try
        {
            return recipe.Build(map);
        }
        finally
        {
            map.End();
            reusedMap = map;
        }
    }

    /// <summary>
    /// A new template made of <paramref name="template"/>'s root alone (no children) with only the components
    /// <paramref name="keep"/> accepts; references to the parts left out still point at the template's.
    /// </summary>
    public static SceneObject CloneRoot(SceneObject template, Func<Component, bool> keep)
    {
        var map = new CloneMap();
        var copy = new CloneRecipe(template, keep).Build(map);
        map.End();
        return copy;
    }

    /// <summary>
    /// A template keeps its recipe until its tree changes; an object of a running scene used as a template
    /// gets a new one each time, as it changes while the game runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static CloneRecipe RecipeFor(SceneObject template)
    {
        if (!template.IsTemplate) return new CloneRecipe(template);
        var recipe = template.CloneRecipe;
        if (recipe is null || recipe.TreeVersion != template.TreeVersion) template.CloneRecipe = recipe = new CloneRecipe(template);
        return recipe;
    }
}
