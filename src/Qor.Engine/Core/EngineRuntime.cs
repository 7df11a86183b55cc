using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Qor.Engine.Assets;
using Qor.Engine.Input;
using Qor.Engine.Logging;
using Qor.Engine.Navigation;
using Qor.Engine.Physics;
using Qor.Engine.Rendering;
using Qor.Engine.Routines;
using Qor.Engine.UI;

namespace Qor.Engine.Core;

/// <summary>
/// One running engine: its scenes, clock, step lists, timers, main-thread routine context and services
/// (assets, physics, navigation, log sinks, the game's own values in <see cref="Services"/>). A host
/// (headless, windowed or test) owns it, registers what differs from the defaults and calls <see cref="Pass"/>.
/// </summary>
/// <remarks>
/// <para>
/// The thread rule: the engine's main thread is the thread that drives its passes (the one that made it
/// current last). Every call that changes engine state (instantiating, destroying, adding components,
/// activating, moving objects, timers and <see cref="Component.Invoke"/>, routines' waits, scene loads,
/// collider changes)
/// runs there and fails at once on any other thread with a message naming the rule. Other threads may
/// read: physics and navigation queries on them see the snapshot the main thread published last.
/// </para>
/// <para>
/// The current engine (<see cref="Current"/>) is the calling thread's, or the one whose code started the
/// calling work (a task or a parallel loop started in a pass carries its engine along). Code with neither
/// gets a clear error, never some other engine of the process.
/// </para>
/// <para>
/// A pass runs, in order: this pass's input (and the widgets' pointer events); as many fixed steps as the
/// accumulated time allows; the frame step; due timers and routine continuations; the after-frame step;
/// deferred destruction and a pending scene load; the publication of the physics snapshot. The host takes
/// its input snapshot before calling <see cref="Pass"/> and draws after it returns.
/// </para>
/// </remarks>
public sealed class EngineRuntime : IDisposable
{
    public const float DefaultFixedDeltaTime = 0.02f;

    [ThreadStatic] private static EngineRuntime? threadCurrent;
    private static readonly AsyncLocal<EngineRuntime?> flowCurrent = new();

    private readonly StepList fixedSteps = new(StepKind.Fixed);
    private readonly StepList frameSteps = new(StepKind.Frame);
    private readonly StepList afterFrameSteps = new(StepKind.AfterFrame);
    private readonly List<Component> pendingStarts = [];
    private readonly List<SceneObject> pendingDestroy = [];
    private readonly List<Transform> scratch = [];
    private AssetDatabase? assets;
    private double accumulator;
    private bool disposed;
    private int mainThreadId;
    // The engine that was current where this one was made: current again when this one ends (nested test hosts).
    private readonly EngineRuntime? outer;
    private bool inPass;

    public EngineRuntime()
    {
        Scenes = new SceneManager(this);
        Timers = new Timers(this);
        Context = new MainThreadContext();
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationWorld(Physics);
        UI = new UISystem(Render.Display);
        outer = CurrentOrNull;
        MakeCurrent();
    }

    /// <summary>The engine of the calling code (see the remarks); fails with a message saying how to get one.</summary>
    public static EngineRuntime Current
    {
        get
        {
            // The thread's own engine answers nearly every read (hot code reads its configuration through here
            // thousands of times a tick); the rest stays out of line so that this much inlines.
            var own = threadCurrent;
            return own is not null && !own.disposed ? own : CarriedOrNull() ?? ThrowNoEngine();
        }
    }

    /// <summary>The engine of the calling code, or null when it has none.</summary>
    public static EngineRuntime? CurrentOrNull
    {
        get
        {
            var own = threadCurrent;
            return own is not null && !own.disposed ? own : CarriedOrNull();
        }
    }

    /// <summary>The engine carried by the calling work when its thread has none of its own.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static EngineRuntime? CarriedOrNull()
    {
        var carried = flowCurrent.Value;
        return carried is not null && !carried.disposed ? carried : null;
    }

    [DoesNotReturn]
    private static EngineRuntime ThrowNoEngine() => throw new InvalidOperationException(
        "No engine is current on this thread: create a host (HeadlessHost, TestHost or the window) on it first, "
        + "or run this code from the engine's own work (a component, a routine, or a task started there).");

    /// <summary>The game's own per-engine values (<see cref="EngineLocal{T}"/>).</summary>
    public EngineServices Services { get; } = new();

    /// <summary>This engine's assets; the built-in <c>resources</c> folder unless the host or a test set another.</summary>
    public AssetDatabase Assets
    {
        get
        {
            var current = assets;
            if (current is not null) return current;
            Interlocked.CompareExchange(ref assets, new AssetDatabase(Qor.Engine.Assets.Assets.DefaultRoot), null);
            return assets!;
        }
        set => assets = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Where this engine's log lines go; it falls back to the process's console and file.</summary>
    public LogSinks LogSinks { get; } = new(Log.Process);

    /// <summary>True on the thread that drives this engine's passes.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref mainThreadId);

    public SceneManager Scenes { get; }

    public MainThreadContext Context { get; }

    /// <summary>The enabled colliders of this engine's scenes and the queries against them.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>The active navigation mesh of this engine.</summary>
    public NavigationWorld Navigation { get; }

    /// <summary>What this engine draws (renderers, cameras, lights, fog, batches) and the window it draws in; read by a drawing host.</summary>
    public RenderWorld Render { get; } = new();

    /// <summary>Keyboard, mouse and pointers as of the current pass; filled by the host before each pass.</summary>
    public InputState Input { get; } = new();

    /// <summary>The on-screen widgets, laid out in <see cref="RenderWorld.Display"/>'s size.</summary>
    public UISystem UI { get; }

    internal Timers Timers { get; }

    /// <summary>Seconds of engine time since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Length of the current step: the fixed step inside fixed steps, otherwise the pass's elapsed time.</summary>
    public float DeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>The longest stretch of time one pass accounts for; beyond it the clock runs slow instead of spiralling.</summary>
    public float MaxPassTime { get; set; } = 1f / 3f;

    public long PassCount { get; private set; }

    public bool InFixedStep { get; private set; }

    /// <summary>Why the application has to end, once <see cref="Fail"/> was called; null while it can run.</summary>
    public string? Failure { get; private set; }

    /// <summary>Number of components in each step list, for diagnostics.</summary>
    public (int Fixed, int Frame, int AfterFrame) StepCounts => (fixedSteps.Count, frameSteps.Count, afterFrameSteps.Count);

    /// <summary>
    /// Makes this engine the current one of the calling thread (and of the work it starts), makes that
    /// thread its main thread and installs its routine context there. Not allowed during a pass on another thread.
    /// </summary>
    public void MakeCurrent()
    {
        if (inPass && !IsMainThread)
            throw new InvalidOperationException("An engine cannot change its main thread while a pass runs on it.");
        threadCurrent = this;
        flowCurrent.Value = this;
        Volatile.Write(ref mainThreadId, Environment.CurrentManagedThreadId);
        Context.BindToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>Fails at once when called off the main thread: <paramref name="operation"/> changes engine state.</summary>
    public void RequireMainThread(string operation)
    {
        if (IsMainThread) return;
        throw new InvalidOperationException(
            $"{operation} changes engine state, so it must run on the engine's main thread (thread {Volatile.Read(ref mainThreadId)}), "
            + $"not on thread {Environment.CurrentManagedThreadId}: post the work to the main thread (await in a routine, or use EngineRuntime.Context).");
    }

    /// <summary>Runs one pass of the main loop covering <paramref name="elapsedSeconds"/> of engine time.</summary>
    public void Pass(double elapsedSeconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // A test framework may have put its own context in place since the last pass; routines started
        // in this pass must resume on the main thread, so the engine's context is made current again.
        if (threadCurrent != this || !IsMainThread || SynchronizationContext.Current != Context) MakeCurrent();
        inPass = true;
        try
        {
            RunPass(elapsedSeconds);
        }
        finally
        {
            inPass = false;
        }
    }

    private void RunPass(double elapsedSeconds)
    {
        double elapsed = Math.Clamp(double.IsFinite(elapsedSeconds) ? elapsedSeconds : 0, 0, MaxPassTime);
        Context.BeginPass();

        Time += elapsed;
        accumulator += elapsed;
        Input.ScreenHeight = Render.Display.Height;
        Input.BeginPass(Time);
        UI.BeginPass(Input);
        DeltaTime = FixedDeltaTime;
        InFixedStep = true;
        // A small tolerance keeps float steps such as 0.02 from drifting a step behind.
        while (accumulator >= FixedDeltaTime - 1e-9)
        {
            RunStarts();
            fixedSteps.Walk();
            accumulator -= FixedDeltaTime;
        }
        if (accumulator < 0) accumulator = 0;
        InFixedStep = false;

        DeltaTime = (float)elapsed;
        RunStarts();
        frameSteps.Walk();

        Timers.FireDue();
        Context.RunPending();

        afterFrameSteps.Walk();

        FlushDestroyed();
        Scenes.ApplyPendingLoad();
        // Worker threads query what the main thread publishes; the pass's changes become theirs here.
        Physics.Publish();
        PassCount++;
    }

    /// <summary>
    /// Ends the application because something it cannot run without has failed (its start-up, say): the
    /// reason goes to the error log, and the host ends its loop after the current pass and reports it.
    /// The first reason is the one kept. Ordinary errors in steps and routines do not belong here: those
    /// are logged and the loop goes on.
    /// </summary>
    public void Fail(string reason)
    {
        Log.Error(reason);
        Failure ??= reason;
    }

    /// <summary>
    /// Ends the application's objects: destroys every object of the active and the persistent scene now,
    /// running their disable and destroy hooks (the path that objects kept across scene loads end on).
    /// </summary>
    public void Shutdown()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // As in a pass: the hooks that run here resume their routines on the engine's context.
        if (threadCurrent != this || SynchronizationContext.Current != Context) MakeCurrent();
        foreach (var root in Scenes.Active.Roots.ToArray()) SceneObject.Destroy(root);
        foreach (var root in Scenes.Persistent.Roots.ToArray()) SceneObject.Destroy(root);
        FlushDestroyed();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var next = outer is { disposed: false } ? outer : null;
        if (threadCurrent == this) threadCurrent = next;
        if (flowCurrent.Value == this) flowCurrent.Value = next;
        if (SynchronizationContext.Current == Context) SynchronizationContext.SetSynchronizationContext(next?.Context);
    }

    internal void QueueDestroy(SceneObject target)
    {
        RequireMainThread("Destroy");
        target.DestroyQueued = true;
        pendingDestroy.Add(target);
    }

    internal void FlushDestroyed()
    {
        // Destroying can queue more destruction (OnDestroy handlers); run until none is left.
        for (int i = 0; i < pendingDestroy.Count; i++) DestroyNow(pendingDestroy[i]);
        pendingDestroy.Clear();
    }

    /// <summary>Puts a freshly built tree into <paramref name="scene"/> and runs its creation and enabling.</summary>
    // Bringing copies to life runs on the main thread alone, a whole island's bodies in a row while the other
    // cores wait for it: this path is compiled fully at its first call instead of first quickly and counted.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Adopt(SceneObject root, Scene scene)
    {
        RequireMainThread("Instantiate");
        if (root.Transform.ChildCount == 0)
        {
            // Most props are one object: no list of the tree to take.
            root.SetScene(scene);
            if (root.Transform.Parent is null) scene.AddRoot(root);
            UpdateLiveness(root);
            return;
        }
        var all = TakeHierarchy(root, out int count);
        try
        {
            for (int i = 0; i < count; i++) all[i].SceneObject.SetScene(scene);
            if (root.Transform.Parent is null) scene.AddRoot(root);
            for (int i = 0; i < count; i++) UpdateLiveness(all[i].SceneObject);
        }
        finally
        {
            ArrayPool<Transform>.Shared.Return(all, clearArray: true);
        }
    }

    /// <summary>
    /// The object's tree in a rented array of its own: the hooks run over it may instantiate or move
    /// objects, which reuses <see cref="scratch"/>. Renting spares an array per instantiated prop.
    /// </summary>
    private Transform[] TakeHierarchy(SceneObject root, out int count)
    {
        scratch.Clear();
        root.Transform.CollectHierarchy(scratch);
        count = scratch.Count;
        var all = ArrayPool<Transform>.Shared.Rent(count);
        scratch.CopyTo(all);
        scratch.Clear();
        return all;
    }

    internal void OnComponentAdded(Component component)
    {
        RequireMainThread("AddComponent");
        UpdateLiveness(component);
    }

    internal void RefreshHierarchy(SceneObject changed)
    {
        RequireMainThread("Changing an object's activity or parent");
        var all = TakeHierarchy(changed, out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var t = all[i];
                if (t.Parent is { } parent && t.SceneObject.Scene != parent.SceneObject.Scene && parent.SceneObject.Scene is { } parentScene)
                    t.SceneObject.SetScene(parentScene);
                UpdateLiveness(t.SceneObject);
            }
        }
        finally
        {
            ArrayPool<Transform>.Shared.Return(all, clearArray: true);
        }
    }

    /// <summary>
    /// Every component of the object; by index, because a hook may add components (which are brought up to
    /// date as they are added, so meeting them again here changes nothing) while removal waits for the pass end.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UpdateLiveness(SceneObject owner)
    {
        for (int i = 0; i < owner.ComponentSpan.Length; i++) UpdateLiveness(owner.ComponentSpan[i]);
    }

    /// <summary>Brings a component's enabled-and-active state up to date, running the hooks that the change calls for.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void UpdateLiveness(Component component)
    {
        var owner = component.SceneObject;
        bool shouldLive = !component.destroyed && !owner.IsDestroyed && owner.Scene is not null && owner.ActiveInHierarchy;
        // Only the hooks a type overrides are called: the others do nothing.
        var hooks = component.Hooks;
        if (shouldLive && !component.created)
        {
            component.created = true;
            if (hooks.Create)
            {
                Guard(component, static c => c.OnCreate());
                if (component.destroyed || owner.IsDestroyed) return;
            }
        }
        shouldLive &= component.Enabled && !owner.DestroyQueued;
        if (shouldLive == component.live) return;
        component.live = shouldLive;
        if (shouldLive)
        {
            if (hooks.Enable) Guard(component, static c => c.OnEnable());
            if (!component.started)
            {
                // Nothing to run at the start and no steps to join: started at once, which keeps the start
                // list to the few that need it (an island's props alone would queue most of a million).
                if (!hooks.NeedStart) component.started = true;
                else if (!component.startQueued)
                {
                    component.startQueued = true;
                    pendingStarts.Add(component);
                }
            }
            else Register(component);
        }
        else
        {
            Unregister(component);
            if (hooks.Disable) Guard(component, static c => c.OnDisable());
        }
    }

    private void RunStarts()
    {
        if (pendingStarts.Count == 0) return;
        // Starts may enable more components; those join the list and start in this same call.
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var component = pendingStarts[i];
            component.startQueued = false;
            if (!component.live || component.started) continue;
            component.started = true;
            Guard(component, static c => c.OnStart());
            if (component.live) Register(component);
        }
        pendingStarts.Clear();
    }

    private void Register(Component component)
    {
        var hooks = component.Hooks;
        if (hooks.Fixed) fixedSteps.Add(component);
        if (hooks.Frame) frameSteps.Add(component);
        if (hooks.AfterFrame) afterFrameSteps.Add(component);
    }

    private void Unregister(Component component)
    {
        fixedSteps.Remove(component);
        frameSteps.Remove(component);
        afterFrameSteps.Remove(component);
    }

    private void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed) return;
        var all = new List<Transform>();
        root.Transform.CollectHierarchy(all);
        foreach (var t in all) t.SceneObject.DestroyQueued = true;
        foreach (var t in all)
            foreach (var component in t.SceneObject.ComponentSpan)
                if (component.live)
                {
                    component.live = false;
                    Unregister(component);
                    Guard(component, static c => c.OnDisable());
                }
        foreach (var t in all)
        {
            t.SceneObject.MarkDestroyed();
            foreach (var component in t.SceneObject.ComponentSpan)
            {
                bool wasCreated = component.created;
                component.destroyed = true;
                if (wasCreated) Guard(component, static c => c.OnDestroy());
            }
        }
        root.Scene?.RemoveRoot(root);
        root.Transform.DetachFromParentSilently();
    }

    // Hooks are passed as static lambdas with their target, so that calling one allocates no delegate. Compiled fully at
    // its first call, as Adopt is: every copy brought to life passes through here.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Guard<T>(T target, Action<T> hook)
    {
        try
        {
            hook(target);
        }
        catch (Exception error)
        {
            Log.Error(error);
        }
    }
}
