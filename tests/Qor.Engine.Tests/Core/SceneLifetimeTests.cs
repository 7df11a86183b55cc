/*
 * Drives scene objects through destruction, deactivation, scene loads, timed calls and failures,
 * and reads counters or log messages to see what happened. Each test opens its own TestHost, asks
 * for a change, and then steps the engine, because destroying and scheduled loading take effect
 * only at the end of a pass. Assertions placed before the step show that the change is still
 * pending, those after it show the result. Log.Written is static and not tied to a host, so a
 * handler can also hear messages from elsewhere.
 */
using Qor.Engine.Core;
using Qor.Engine.Hosting;
using Qor.Engine.Logging;
using Qor.Engine.Routines;

namespace Qor.Engine.Tests.Core;

/// <summary>Destruction, activation, scene loads, timed calls and routine failures as a running game meets them.</summary>
public class SceneLifetimeTests
{
    /// <summary>
    /// Counts hook calls, so a test can tell a hook that ran twice from one that ran once.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Frames, Fixed, Disables, Destroys;
        protected internal override void OnFixedStep() => Fixed++;
        protected internal override void OnFrame() => Frames++;
        protected internal override void OnDisable() => Disables++;
        protected internal override void OnDestroy() => Destroys++;
    }

    /// <summary>
    /// Only the child hangs below the parent, and each has its own counter, so an effect on the
    /// parent can be checked separately on the child.
    /// </summary>
    private static (SceneObject Parent, Counter ParentCounter, Counter ChildCounter) ParentWithChild()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        return (parent, parent.AddComponent<Counter>(), child.AddComponent<Counter>());
    }

    [Fact]
    public void DestroyTakesChildrenAtTheEndOfThePass()
    {
        using var host = new TestHost();
        var (parent, parentCounter, childCounter) = ParentWithChild();
        host.Step();

        SceneObject.Destroy(parent);
        // Destroy only asks for it: the object stays alive until the next pass ends.
        Assert.False(parent.IsDestroyed);
        host.Step();

        Assert.True(parent.IsDestroyed);
        Assert.True(childCounter.SceneObject.IsDestroyed);
        // Just the parent was passed to Destroy, yet the child's hook runs too, and each runs
        // exactly once.
        Assert.Equal((1, 1), (parentCounter.Destroys, childCounter.Destroys));
        // The pass that destroyed them still stepped them; none after.
        Assert.Equal((2, 2), (parentCounter.Frames, childCounter.Frames));
        host.Step(3);
        Assert.Equal((2, 2), (parentCounter.Frames, childCounter.Frames));
    }

    [Fact]
    public void DeactivatingAParentStopsItsChildrenUntilReactivated()
    {
        using var host = new TestHost();
        var (parent, _, childCounter) = ParentWithChild();
        host.Step();

        parent.SetActive(false);
        host.Step(3);
        // The one frame is from the pass before deactivation; the three passes since have added
        // none.
        Assert.Equal(1, childCounter.Frames);
        Assert.Equal(1, childCounter.Disables);
        // The child's own switch was never touched: an inactive parent is enough to make this
        // false.
        Assert.False(childCounter.IsActiveAndEnabled);

        parent.SetActive(true);
        host.Step();
        Assert.Equal(2, childCounter.Frames);
    }

    [Fact]
    public void SceneLoadReplacesTheSceneAtPassEndAndKeepsPersistentObjects()
    {
        using var host = new TestHost();
        var marker = SceneObject.CreateTemplate("level-one-root");
        // Knows index 1 alone and throws for others, which the last assertion of this test relies
        // on.
        host.Runtime.Scenes.Source = index => index == 1
            ? new SceneContent("one", [marker])
            : throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index}");
        var doomed = new SceneObject("doomed").AddComponent<Counter>();
        var kept = new SceneObject("kept");
        SceneObject.DontDestroyOnLoad(kept);

        host.Runtime.Scenes.Load(1);
        // Load has only scheduled the scene, so the index is still that of the starting scene, -1.
        Assert.Equal(-1, host.Runtime.Scenes.Active.BuildIndex);
        host.Step();

        Assert.Equal(1, host.Runtime.Scenes.Active.BuildIndex);
        Assert.Equal(1, doomed.Destroys);
        Assert.False(kept.IsDestroyed);
        Assert.Contains(host.Runtime.Scenes.Active.Roots, r => r.Name == "level-one-root");
        // The exception comes from the source and reaches the caller, so the source is asked
        // during Load itself and not at the end of the pass.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Runtime.Scenes.Load(7));
    }

    [Fact]
    public void TimedCallsFollowTheEngineClockAndEndWithTheirOwner()
    {
        using var host = new TestHost(0.01f);
        var owner = new SceneObject("timers").AddComponent<Counter>();
        int once = 0, repeated = 0;
        owner.Invoke(() => once++, 0.5f);
        // First call after 0.1, then one every 0.2, so calls are due at 0.1, 0.3, 0.5 and 0.7.
        owner.InvokeRepeating(() => repeated++, 0.1f, 0.2f);

        // The totals 0.48, 0.53 and 0.73 keep clear of the due times, so rounding in the clock
        // cannot change the counts.
        host.Advance(0.48);
        Assert.Equal((0, 2), (once, repeated)); // repeated at 0.1 and 0.3
        host.Advance(0.05);
        Assert.Equal((1, 3), (once, repeated)); // both due at 0.5
        host.Advance(0.2);
        Assert.Equal((1, 4), (once, repeated));

        SceneObject.Destroy(owner.SceneObject);
        // The next repeat would be due at 0.9, well inside this second, so unchanged counts show
        // that the owner's end cancelled it.
        host.Advance(1.0);
        Assert.Equal((1, 4), (once, repeated));
        // An interval of zero is refused by the call itself, before any pass runs.
        Assert.Throws<ArgumentOutOfRangeException>(() => new SceneObject("bad").AddComponent<Counter>().InvokeRepeating(() => { }, 0f, 0f));
    }

    [Fact]
    public void FailingRoutineIsLoggedAndOthersGoOn()
    {
        using var host = new TestHost();
        // The unique text lets the handler pick out this failure among errors that other tests may
        // log through the same static event.
        string failure = $"routine failure {Guid.NewGuid()}";
        var errors = new List<string>();
        void Record(LogLevel level, string message)
        {
            if (level == LogLevel.Error && message.Contains(failure)) errors.Add(message);
        }
        Log.Written += Record;
        try
        {
            var resumedOnPass = new List<int>();
            int pass = 0;
            Routine.Start(async () =>
            {
                await Routine.NextPass();
                throw new InvalidOperationException(failure);
            });
            Routine.Start(async () =>
            {
                for (int i = 0; i < 3; i++)
                {
                    await Routine.NextPass();
                    resumedOnPass.Add(pass);
                }
            });
            // The routine reads the loop variable while Step is running, so it records the pass
            // that resumed it: 1, 2 and 3, with nothing left for the fourth.
            for (pass = 1; pass <= 4; pass++) host.Step();

            Assert.Single(errors);
            Assert.Equal([1, 2, 3], resumedOnPass);
        }
        finally
        {
            // Runs even when an assertion fails; otherwise the static event would keep calling
            // this handler in later tests.
            Log.Written -= Record;
        }
    }

    /// <summary>
    /// A named method rather than a lambda, so the test can look for its type and name in the
    /// logged error.
    /// </summary>
    private static void ThrowingLoadedSubscriber(Scene scene) => throw new InvalidOperationException("subscriber fault");

    [Fact]
    public void AThrowingLoadedSubscriberIsLoggedByNameAndTheOthersStillRun()
    {
        using var host = new TestHost();
        host.Runtime.Scenes.Source = index => new SceneContent($"scene {index}", []);
        var errors = new List<string>();
        Log.Written += (level, message) => { if (level == LogLevel.Error) errors.Add(message); };
        var seen = new List<string>();
        host.Runtime.Scenes.Loaded += scene => seen.Add("before " + scene.Name);
        // Placed between two working subscribers, so the "after" entry proves that the calls go on
        // past the exception.
        host.Runtime.Scenes.Loaded += ThrowingLoadedSubscriber;
        host.Runtime.Scenes.Loaded += scene => seen.Add("after " + scene.Name);

        var loaded = host.Runtime.Scenes.LoadNow(3);

        Assert.Equal(3, loaded.BuildIndex);
        Assert.Equal(["before scene 3", "after scene 3"], seen);
        var error = Assert.Single(errors);
        Assert.Contains($"'scene 3'", error);
        Assert.Contains($"{typeof(SceneLifetimeTests).FullName}.{nameof(ThrowingLoadedSubscriber)}", error);
        Assert.Contains("subscriber fault", error);
    }

    /// <summary>Cannot be copied once its template exists: its constructor refuses every instance after the first.</summary>
    private sealed class Refuser : Component
    {
        /// <summary>
        /// Shared by the whole process: the template's component takes the count to 1, and a copy
        /// takes it to 2 and throws. A second test adding this component would already fail while
        /// building its template.
        /// </summary>
        private static int made;

        public Refuser()
        {
            if (Interlocked.Increment(ref made) > 1) throw new InvalidOperationException("no copies");
        }
    }

    [Fact]
    public void AScheduledSceneLoadThatCannotBeBuiltFailsTheEngineNamingTheScene()
    {
        using var host = new TestHost();
        var broken = SceneObject.CreateTemplate("broken");
        broken.AddComponent<Refuser>();
        host.Runtime.Scenes.Source = index => new SceneContent("faulty", [broken]);
        host.Runtime.Scenes.Load(4);

        // The copy is attempted in this pass. The error does not come out of Step but is kept in
        // Failure, with the scene's name and index.
        host.Step();

        Assert.StartsWith("Loading the scene 'faulty' (4) failed: ", host.Runtime.Failure);
    }
}
