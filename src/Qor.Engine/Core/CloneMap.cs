using System.Runtime.CompilerServices;

namespace Qor.Engine.Core;

/// <summary>
/// The copies of one tree being cloned, slot for slot with its <see cref="CloneRecipe"/>'s parts, so that a
/// copied field that points inside the tree can be pointed at the matching copy.
/// </summary>
internal sealed class CloneMap
{
    private CloneRecipe? recipe;
    private object[] copies = [];

    /// <summary>Starts a copy of <paramref name="of"/>: the slots for its parts, to be filled by the recipe.</summary>
    // Compiled fully at its first call, as TemplateCloner.Clone is.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public object[] Begin(CloneRecipe of)
    {
        recipe = of;
        if (copies.Length < of.SourceCount) copies = new object[Math.Max(of.SourceCount, 2 * copies.Length)];
        return copies;
    }

    /// <summary>Lets go of the copies, so that a map kept for reuse holds no finished object alive.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void End()
    {
        if (recipe is not null) Array.Clear(copies, 0, recipe.SourceCount);
        recipe = null;
    }

    /// <summary>The copy of <paramref name="source"/> when it is part of the tree, otherwise <paramref name="source"/> itself.</summary>
    public object MapReference(object source)
    {
        int index = recipe!.IndexOf(source);
        return index < 0 ? source : copies[index];
    }
}
