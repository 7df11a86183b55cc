using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Qor.Client;
using Qor.Engine.Core;
using Qor.Engine.Rendering;

namespace SL;

// Props: one selection draw per candidate, and a placed prop's own four draws straight after it, so the
// draws of selection and placement interleave. All the draws of a call run first, kind after kind, and its
// props are placed afterwards (placing draws nothing): the chain stays one tight sequential loop, and the
// props are built on several threads and placed on the island in draw order.
public sealed partial class WorldGenerator
{
    // Reused by every run of this generator: a big island draws nearly two hundred thousand props.
    private readonly PropPlacements placements = new();

    /// <summary>
    /// Gets placing the prop templates ready on a pool thread while the land is shaped (started with the
    /// generation): the props stage then finds their meshes and rotations made and runs compiled code from its
    /// first prop.
    /// </summary>
    private void PreparePropCopies()
    {
        SceneObject[][] arrays = [config.TreesTemplates, config.RocksTemplates, config.BushTemplates, config.StonesTemplates,
            config.GrassTemplates, config.RootsTemplates];
        // A template that cannot be copied fails again, with its message, when its props are placed; here its
        // fault is only observed.
        Task.Run(() =>
        {
            PropPlacements.Prepare();
            foreach (var templates in arrays)
                foreach (var template in templates ?? [])
                    if (template is not null) SceneObject.PrepareScenery(template);
        }).ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }

    internal void PlaceProps() => Place([.. PhysicKinds(), .. CosmeticKinds()]);

    internal void PlacePhysicProps() => Place(PhysicKinds());

    internal void PlaceCosmeticProps() => Place(CosmeticKinds());

    private PropKind[] PhysicKinds() =>
    [
        new(treesVerteces, 0.2, config.TreesTemplates, nameof(WGConfig.TreesTemplates)),
        new(bigStonesVerteces, 0.01, config.RocksTemplates, nameof(WGConfig.RocksTemplates)),
    ];

    private PropKind[] CosmeticKinds() =>
    [
        new(grassVerteces, 0.1, config.BushTemplates, nameof(WGConfig.BushTemplates)),
        new(smallStonesVerteces, 0.05, config.StonesTemplates, nameof(WGConfig.StonesTemplates)),
        new(grassVerteces, 0.5, config.GrassTemplates, nameof(WGConfig.GrassTemplates)),
        new(rootsVerteces, 0.1, config.RootsTemplates, nameof(WGConfig.RootsTemplates)),
    ];

    private void Place(PropKind[] kinds)
    {
        // Room for as many props as the draws will most likely select, plus a hundredth (many times the spread
        // of the draws on a big island): the list is made once instead of growing through ever larger copies.
        double expected = 0;
        long candidates = 0;
        foreach (var kind in kinds)
        {
            expected += kind.Chance * kind.Candidates.Count;
            candidates += kind.Candidates.Count;
        }
        // The chain reads its draws from one cycle of the generator's values, which holds while the draw count
        // does not wrap (an island of the largest size makes some three million draws).
        if (Random.DrawCount + (1 + PropPlacements.PlacementDraws) * candidates > int.MaxValue)
            throw new InvalidOperationException($"the props' draws would take the random draw count past {int.MaxValue}");
        placements.Begin(vertices, (int)(expected * 1.01) + 64);
        Random.ValuesAhead(0, placements.Cycle);
        int draws = 0;
        foreach (var kind in kinds) Draw(kind, ref draws);
        Random.Skip(draws);
        BuildProps();
    }

    /// <remarks>
    /// The chance is the decimal number itself, not its nearest float: 0.2f lies above 0.2 and table entry 51
    /// draws exactly 0.2f, which must not count as a tree. A float widens to double exactly, so comparing in
    /// double gives the true order. A selected candidate's own draws are skipped here and read when its prop
    /// is built, so the chain on this thread is a load, a comparison and an add per candidate.
    /// </remarks>
    // The chain runs once per island on the main thread while the other cores light the island: compiled fully
    // at its first call, with the list's append inlined, instead of first quickly and replaced midway.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Draw(in PropKind kind, ref int draws)
    {
        int before = placements.Count;
        var templates = kind.Templates;
        placements.StartKind(templates);
        var cycle = placements.Cycle;
        double chance = kind.Chance;
        int draw = draws;
        foreach (int candidate in CollectionsMarshal.AsSpan(kind.Candidates))
        {
            if (cycle[draw % SLRandom32.CycleLength] <= chance)
            {
                if (templates.Length == 0)
                    throw new InvalidOperationException($"WGConfig.{kind.Name} is empty, so the prop drawn for vertex {candidate} has no template; give it at least one.");
                placements.Add(candidate, draw);
                draw += PropPlacements.PlacementDraws;
            }
            draw++;
        }
        draws = draw;
        placedProps[kind.Name] = placements.Count - before;
    }

    /// <summary>
    /// Places the drawn props on the island, in the order they were drawn, as scenery: most props are only
    /// something to draw and become entries of the island's <see cref="SceneryInstances"/>; trees and rocks
    /// also get a body object (a child of the island) with their collider, and a tree's leaf effect is made by
    /// <see cref="PropDetails"/> once a camera comes near it.
    /// </summary>
    private void BuildProps()
    {
        var scenery = SceneObject.InstantiateScenery(placements, rootObject.Transform);
        if (rootObject.GetComponent<PropDetails>() is null) rootObject.AddComponent<PropDetails>().Scenery = scenery;
    }
}
