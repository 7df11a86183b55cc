/*
 * Checks the order in which component hooks run, along with tree copying, engine-clock delays and
 * the sign rules of the Euler helpers. Small components write into lists when their hooks are
 * called, and the tests move the engine on with Step or Advance before comparing those lists with
 * an expected order. Changes made between two passes matter most here, since some of their effects
 * show only in the pass that follows.
 */
using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Hosting;
using Qor.Engine.Routines;

namespace Qor.Engine.Tests.Core;

public class LifeCycleTests
{
    /// <summary>
    /// Each hook appends its own name, so Calls holds the exact order in which the engine ran them.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Calls = [];
        public Recorder? Other;
        protected internal override void OnCreate() => Calls.Add("create");
        protected internal override void OnEnable() => Calls.Add("enable");
        protected internal override void OnStart() => Calls.Add("start");
        protected internal override void OnFixedStep() => Calls.Add("fixed");
        protected internal override void OnFrame() => Calls.Add("frame");
        protected internal override void OnAfterFrame() => Calls.Add("after");
        protected internal override void OnDisable() => Calls.Add("disable");
        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void HooksRunInLifeCycleOrder()
    {
        using var host = new TestHost(0.02f);
        var recorder = new SceneObject("a").AddComponent<Recorder>();
        host.Step();
        recorder.Enabled = false;
        recorder.Enabled = true;
        host.Step();
        // The object lives through one more pass: the expected list still has fixed, frame and
        // after before the last disable and destroy, and the fourth pass adds nothing.
        SceneObject.Destroy(recorder.SceneObject);
        host.Step();
        host.Step();
        // "start" occurs once, in the first pass; switching the component off and on again repeats
        // disable and enable but not start.
        Assert.Equal(
            ["create", "enable", "start", "fixed", "frame", "after", "disable", "enable", "fixed", "frame", "after", "fixed", "frame", "after", "disable", "destroy"],
            recorder.Calls);
    }

    [Fact]
    public void InstantiateCopiesTreeAndRedirectsInnerReferences()
    {
        using var host = new TestHost();
        var template = SceneObject.CreateTemplate("t");
        var child = SceneObject.CreateTemplate("c");
        child.Transform.SetParent(template.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var rootRecorder = template.AddComponent<Recorder>();
        rootRecorder.Other = child.AddComponent<Recorder>();
        var copy = SceneObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var copied = copy.GetComponent<Recorder>()!;
        Assert.NotSame(rootRecorder, copied);
        Assert.Same(copy.Transform.GetChild(0).SceneObject.GetComponent<Recorder>(), copied.Other);
        Assert.Equal(new Vector3(11, 0, 0), copy.Transform.GetChild(0).Position);
        // Components on a template run no hooks, and the copy has a list of its own, or its calls
        // would appear here too.
        Assert.Empty(rootRecorder.Calls);
        // Create and enable have already run when Instantiate returns, while start waits for a
        // pass, and none has run here.
        Assert.Equal(["create", "enable"], copied.Calls);
    }

    [Fact]
    public void DelayWaitsOnEngineClockAndResumesOnMainThread()
    {
        using var host = new TestHost(0.01f);
        int mainThread = Environment.CurrentManagedThreadId;
        double resumedAt = -1;
        int resumedThread = -1;
        Routine.Start(async () =>
        {
            // The delay is in milliseconds of engine time, so it is due when the clock has moved
            // on by 1.0 second.
            await Routine.Delay(1000);
            resumedAt = host.Runtime.Time;
            resumedThread = Environment.CurrentManagedThreadId;
        });
        // Stops one 0.01 step short of the due time; the next 0.02 takes the clock to about 1.01.
        host.Advance(0.99);
        Assert.Equal(-1, resumedAt);
        host.Advance(0.02);
        // The lower bound leaves room for rounding in the summed steps, the upper one for resuming
        // up to two steps late.
        Assert.InRange(resumedAt, 1.0 - 1e-6, 1.02);
        Assert.Equal(mainThread, resumedThread);
    }

    [Fact]
    public void HeadingTurnsForwardAndPositivePitchLooksDown()
    {
        // Angles are degrees in the order pitch, heading, roll. A heading of 30 turns forward to
        // about (0.5, 0, 0.866), towards positive X.
        var heading = Vector3.Transform(Vector3.UnitZ, Qor.Engine.Geometry.Euler.ToQuaternion(0, 30, 0));
        Assert.Equal(MathF.Sin(30 * MathF.PI / 180), heading.X, 5);
        Assert.Equal(MathF.Cos(30 * MathF.PI / 180), heading.Z, 5);
        var pitch = Vector3.Transform(Vector3.UnitZ, Qor.Engine.Geometry.Euler.ToQuaternion(20, 0, 0));
        Assert.True(pitch.Y < 0);
        var angles = Qor.Engine.Geometry.Euler.FromQuaternion(Qor.Engine.Geometry.Euler.ToQuaternion(20, 130, 10));
        Assert.Equal(20, angles.X, 3);
        Assert.Equal(130, angles.Y, 3);
        Assert.Equal(10, angles.Z, 3);
    }

    private sealed class Stepper : Component
    {
        public List<int>? Into;
        public int Number;

        protected internal override void OnFrame() => Into!.Add(Number);
    }

    [Fact]
    public void StepsKeepTheJoinOrderThroughRemovalsAndRejoinsBetweenPasses()
    {
        using var host = new TestHost();
        var order = new List<int>();
        // ToList creates the ten objects once and in order; a lazy query would build new ones each
        // time it was enumerated.
        var steppers = Enumerable.Range(0, 10).Select(i =>
        {
            var s = new SceneObject($"s{i}").AddComponent<Stepper>();
            (s.Into, s.Number) = (order, i);
            return s;
        }).ToList();
        host.Step();
        // Outside a pass: removals leave holes, rejoining goes to the end, a new one joins after it.
        foreach (int i in new[] { 1, 3, 4, 8 }) steppers[i].Enabled = false;
        steppers[3].Enabled = true;
        var late = new SceneObject("late").AddComponent<Stepper>();
        (late.Into, late.Number) = (order, 10);
        SceneObject.Destroy(steppers[9].SceneObject);
        host.Step();
        // Drops what the first two passes recorded, so only the pass after the destruction is
        // compared.
        order.Clear();

        host.Step();

        // Disabling leaves 0, 2, 5, 6, 7, 9; then 3 rejoins behind 9 and 10 joins behind 3;
        // destroying 9 gives this order.
        Assert.Equal([0, 2, 5, 6, 7, 3, 10], order);
        Assert.Equal(7, host.Runtime.StepCounts.Frame);
    }
}
