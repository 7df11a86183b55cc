/*
 * Checks the lists of controllers that the base, action and physic updaters walk: order,
 * duplicates, removal and changes during a walk. Small controllers write to a journal shared
 * within a test, so the order of calls can be compared as plain text. The constructor publishes a
 * world before the test body runs, because creating a model takes an id from it. No world is run
 * here; the tests call Update themselves.
 */
using Qor.Engine.Hosting;
using Qor.Server;
using Qor.SL;

namespace Qor.Game.Tests.Server;

/// <summary>Models take their ids from a published world, so these tests publish one in their own engine.</summary>
public class UpdaterTests : IDisposable
{
    private readonly TestHost host = new();

    public UpdaterTests() => ServerLogic.WorldSimulation = new WorldSimulation(new SpawnWorldConfig());

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A bare model for controllers to hold; the chest configuration merely satisfies the base
    /// constructor.
    /// </summary>
    private sealed class Model() : SimulationModel(new ChestConfig());

    /// <summary>Writes "name.operation" into a shared journal.</summary>
    private sealed class Journal(SimulationModel model, string name, List<string> journal) : ObjectController(model)
    {
        public override void BaseUpdate() => journal.Add($"{name}.base");

        public override void ActionUpdate() => journal.Add($"{name}.action");

        public override void PhysicUpdate() => journal.Add($"{name}.physic");
    }

    public static TheoryData<Updater, UpdateTypes, string> Kinds => new()
    {
        { new BaseUpdater(), UpdateTypes.Global, "base" },
        { new ActionUpdater(), UpdateTypes.Action, "action" },
        { new PhysicUpdater(), UpdateTypes.Physic, "physic" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachUpdaterRunsItsOperationOnEveryControllerInInsertionOrder(Updater updater, UpdateTypes type, string operation)
    {
        var journal = new List<string>();
        var a = new Journal(new Model(), "a", journal);
        var b = new Journal(new Model(), "b", journal);
        // Adding b before a, and b twice, separates insertion order from order of creation and
        // shows that duplicates are kept and run again.
        updater.Add(b);
        updater.Add(a);
        updater.Add(b);

        updater.Update();

        Assert.Equal(type, updater.Type);
        Assert.Equal([$"b.{operation}", $"a.{operation}", $"b.{operation}"], journal);
    }

    [Fact]
    public void RemovingAControllerTakesOnlyItsFirstOccurrence()
    {
        var journal = new List<string>();
        var updater = new PhysicUpdater();
        var a = new Journal(new Model(), "a", journal);
        var b = new Journal(new Model(), "b", journal);
        updater.Add(a);
        updater.Add(b);
        updater.Add(a);

        updater.Remove(a);
        // This controller was never added, so removing it must neither throw nor change the list.
        updater.Remove(new Journal(new Model(), "stranger", journal));
        updater.Update();

        // From a, b, a the first a is gone, which leaves b before a.
        Assert.Equal(["b.physic", "a.physic"], journal);
    }

    [Fact]
    public void RemovingAModelTakesEveryControllerOfThatVeryModel()
    {
        var journal = new List<string>();
        var updater = new ActionUpdater();
        var shared = new Model();
        var twice = new Journal(shared, "twice", journal);
        updater.Add(twice);
        updater.Add(new Journal(new Model(), "other", journal));
        updater.Add(twice);
        updater.Add(new Journal(shared, "sibling", journal));

        // Takes three of the four entries: the controller added twice and its sibling. The other
        // model has the same class and an equivalent configuration but stays, so the match is by
        // reference.
        updater.Remove(shared);
        updater.Update();

        Assert.Equal(["other.action"], journal);
        Assert.Equal(1, updater.Count);
    }

    [Fact]
    public void ChangingTheListDuringAnUpdateStopsTheWalkWithAnError()
    {
        var updater = new BaseUpdater();
        var model = new Model();
        // An Adder appends to the very updater that is calling it, so the list grows in the middle
        // of the walk. Code that runs inside an update must therefore not add to its own updater
        // directly.
        updater.Add(new Adder(model, updater));
        updater.Add(new Adder(model, updater));

        Assert.Throws<InvalidOperationException>(updater.Update);
    }

    [Fact]
    public void AControllerJoinsTheGlobalUpdatesUnlessItSaysOtherwise() =>
        Assert.Equal(UpdateTypes.Global, new Idle(new Model()).UpdateType);

    /// <summary>
    /// Overrides nothing, so it shows the defaults of the base controller.
    /// </summary>
    private sealed class Idle(SimulationModel model) : ObjectController(model);

    private sealed class Adder(SimulationModel model, Updater updater) : ObjectController(model)
    {
        public override void BaseUpdate() => updater.Add(new Idle(Model));
    }
}
