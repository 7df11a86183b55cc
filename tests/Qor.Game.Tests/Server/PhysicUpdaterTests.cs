using System.Numerics;
using Qor.Game.Tests.Boot;
using Qor.Server;
using Qor.SL;

namespace Qor.Game.Tests.Server;

/// <summary>
/// The physic updater runs bodies that move alone in order of place, yet the world ends as after a walk in list
/// order: the positions cache's sector lists (whose order is the order of arrival) come out the same.
/// </summary>
[Collection(BootCollection.Name)]
public sealed class PhysicUpdaterTests : IDisposable
{
    private readonly ServerWorld fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>Moves its model through the given positions on each physic tick (NaN: the model is disposed).</summary>
    private sealed class Walker(VisibleModel model, Vector3[][] steps, List<string>? journal = null, string name = "") : ObjectController(model)
    {
        private int tick;

        public override UpdateTypes UpdateType => UpdateTypes.Physic;

        public override bool MovesAlone => true;

        public override void PhysicUpdate()
        {
            journal?.Add(name);
            var visible = (VisibleModel)Model;
            foreach (var position in steps[tick % steps.Length])
            {
                if (visible.Disposed) break;
                if (float.IsNaN(position.X)) visible.Disposed = true;
                else visible.Position = position;
            }
            tick++;
        }
    }

    /// <summary>Reads the cache in its physic update: it does not move alone.</summary>
    private sealed class Reader(VisibleModel model, Func<int> read, List<string> journal, List<int> seen) : ObjectController(model)
    {
        public override void PhysicUpdate()
        {
            journal.Add("reader");
            seen.Add(read());
        }
    }

    /// <summary>
    /// Forty walkers listed against their places (the first stands furthest east), each making one to three moves
    /// per tick within and across sectors (every fourth goes out and comes back home), one of them disposed on the
    /// fifth tick; every sector list, read in order, after 12 ticks.
    /// </summary>
    private List<int> SectorsAfterWalking(bool byPlace)
    {
        const int walkers = 40, ticks = 12;
        var world = fixture.Run();
        var random = new Random(7);
        var updater = new PhysicUpdater { Positions = byPlace ? world.ModelCashedPositions : null };
        var models = new List<VisibleModel>();
        for (int i = 0; i < walkers; i++)
        {
            var home = new Vector3(30f - 1.5f * i, 0f, random.Next(-30, 30));
            var model = new AnimalModel(new AnimalConfig()) { Position = home };
            var steps = new Vector3[ticks][];
            for (int t = 0; t < ticks; t++)
            {
                if (i % 4 == 0)
                {
                    // Out to another sector and back home within one tick: it arrives anew in its home sector.
                    steps[t] = [new Vector3(-25f, 0f, 25f), home + new Vector3(0f, 0f, 0.01f * (t + 1))];
                    continue;
                }
                steps[t] = new Vector3[random.Next(1, 4)];
                for (int s = 0; s < steps[t].Length; s++)
                    steps[t][s] = i == 17 && t == 4 && s == 0 ? new Vector3(float.NaN) : new Vector3(random.Next(-30, 30), 0f, random.Next(-30, 30));
            }
            models.Add(model);
            updater.Add(new Walker(model, steps));
        }

        for (int t = 0; t < ticks; t++) updater.Update();

        return [.. world.ModelCashedPositions.GetClosest(Vector3.Zero, 100f).Select(model => models.IndexOf(model))];
    }

    [Fact]
    public void BodiesRunByPlaceLeaveEverySectorListAsAWalkInListOrderDoes()
    {
        var inListOrder = SectorsAfterWalking(byPlace: false);
        var byPlace = SectorsAfterWalking(byPlace: true);

        Assert.Equal(39, inListOrder.Count);
        Assert.DoesNotContain(17, inListOrder);
        Assert.Equal(inListOrder, byPlace);
    }

    [Fact]
    public void BodiesMovingAloneRunByPlaceBetweenTheControllersAroundThemInTheList()
    {
        var world = fixture.Run();
        var journal = new List<string>();
        var seen = new List<int>();
        var updater = new PhysicUpdater { Positions = world.ModelCashedPositions };
        var target = new Vector3(5f, 0f, 5f);
        int FiledAtTarget() => world.ModelCashedPositions.GetInRadius(target, 1f).Count();
        Walker WalkerAt(string name, float x) => new(new AnimalModel(new AnimalConfig()) { Position = new Vector3(x, 0f, -20f) }, [[target]], journal, name);
        updater.Add(WalkerAt("east", 30f));
        updater.Add(WalkerAt("west", -30f));
        updater.Add(new Reader(new AnimalModel(new AnimalConfig()), FiledAtTarget, journal, seen));
        updater.Add(WalkerAt("after", 0f));

        updater.Update();

        Assert.Equal(["west", "east", "reader", "after"], journal);
        Assert.Equal([2], seen);
        Assert.Equal(3, FiledAtTarget());
    }

    [Fact]
    public void ABodyThatReadsTheCacheWhileMovingAloneFailsAndTheMovesBeforeItAreFiled()
    {
        var world = fixture.Run();
        var cash = world.ModelCashedPositions;
        var target = new Vector3(-5f, 0f, 5f);
        var updater = new PhysicUpdater { Positions = cash };
        var walker = new AnimalModel(new AnimalConfig()) { Position = new Vector3(-30f, 0f, 0f) };
        updater.Add(new Walker(walker, [[target]]));
        var cheat = new AnimalModel(new AnimalConfig()) { Position = new Vector3(30f, 0f, 0f) };
        updater.Add(new Cheater(cheat, () => cash.GetInRadius(target, 1f).Count()));

        var error = Assert.Throws<InvalidOperationException>(updater.Update);

        Assert.Contains("journal", error.Message);
        Assert.Equal([walker], cash.GetInRadius(target, 1f));
    }

    private sealed class Cheater(VisibleModel model, Func<int> read) : ObjectController(model)
    {
        public override bool MovesAlone => true;

        public override void PhysicUpdate() => read();
    }
}
