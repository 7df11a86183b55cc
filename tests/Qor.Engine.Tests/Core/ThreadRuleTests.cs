/*
 * Runs state-changing calls on a worker thread and expects each to be refused with a message that
 * starts with the operation's name. The test framework makes a new instance for each case, so the
 * constructor gives each one a fresh host, object and collider. Each change receives that instance
 * and acts on its fields, and the main thread then checks that the object is as it was. The last
 * test shows the other side: ray queries and clock reads work from a worker.
 */
using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Hosting;
using Qor.Engine.Physics;
using Qor.Engine.Routines;

namespace Qor.Engine.Tests.Core;

/// <summary>Calls that change engine state fail at once on a thread other than the engine's main thread.</summary>
public sealed class ThreadRuleTests : IDisposable
{
    private sealed class Idle : Component;

    private readonly TestHost host = new();
    private readonly SceneObject thing;
    private readonly Idle idle;

    public ThreadRuleTests()
    {
        thing = new SceneObject("thing");
        // Sits at the origin, where the ray of the last test must hit it, and is the one collider
        // that the count expects after a refused change.
        thing.AddComponent<SphereCollider>();
        idle = thing.AddComponent<Idle>();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Pairs the wording that begins the error message with the call that causes it. The property
    /// is static, so the calls reach the host and object through their parameter.
    /// </summary>
    public static TheoryData<string, Action<ThreadRuleTests>> Changes => new()
    {
        { "Instantiate", t => SceneObject.Instantiate(SceneObject.CreateTemplate("copy")) },
        { "Instantiate", t => SceneObject.Instantiate(SceneObject.CreateTemplate("child"), t.thing.Transform) },
        { "Destroy", t => SceneObject.Destroy(t.thing) },
        { "AddComponent", t => t.thing.AddComponent<Idle>() },
        { "Changing an object's activity or parent", t => t.thing.SetActive(false) },
        { "Enabling or disabling a component", t => t.idle.Enabled = false },
        { "Invoke", t => t.idle.Invoke(() => { }, 1f) },
        { "Invoke", t => t.idle.InvokeRepeating(() => { }, 1f, 1f) },
        { "CancelInvoke", t => t.idle.CancelInvoke() },
        { "A routine's wait", t => _ = Routine.Delay(100) },
        { "Waiting for the next pass", t => Routine.NextPass() },
        { "Loading a scene", t => t.host.Runtime.Scenes.Load(1) },
        { "Moving an object", t => t.thing.Transform.Position = new Vector3(5, 0, 0) },
        { "Moving an object", t => t.thing.Transform.SetParent(new SceneObject("parent").Transform) },
        { "SyncTransforms", t => t.host.Runtime.Physics.SyncTransforms() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AStateChangeFromAWorkerThreadFailsAtOnceNamingTheRule(string operation, Action<ThreadRuleTests> change)
    {
        // The worker carries the engine along (as work started in a pass does), so only the rule stops it.
        var error = Worker.Run(() => Record.Exception(() => change(this)));

        var refused = Assert.IsType<InvalidOperationException>(error);
        Assert.StartsWith($"{operation} changes engine state, so it must run on the engine's main thread", refused.Message);
        // A pass is run before looking at the state, so a change that was queued despite the
        // exception would show up too.
        host.Step();
        Assert.False(thing.IsDestroyed);
        Assert.Equal(1, host.Runtime.Physics.ColliderCount);
        Assert.Equal(Vector3.Zero, thing.Transform.Position);
    }

    [Fact]
    public void WorkerThreadsMayQueryAndReadTheClock()
    {
        // Cast from 10 above the origin straight down for 20, so it passes through the collider;
        // the clock is read in the same worker call.
        var hit = Worker.Run(() => (Qor.Engine.Physics.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, PhysicsWorld.AllLayers), Time.Now));

        Assert.True(hit.Item1);
        Assert.Equal(host.Runtime.Time, hit.Now);
    }
}
