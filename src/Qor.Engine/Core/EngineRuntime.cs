using Qor.Engine.Input;
using Qor.Engine.Logging;
using Qor.Engine.Navigation;
using Qor.Engine.Physics;
using Qor.Engine.Rendering;
using Qor.Engine.Routines;
using Qor.Engine.UI;

namespace Qor.Engine.Core;

/// <summary>
/// One running engine: its scenes, clock, step lists, timers and main-thread routine context. A host
/// (headless, windowed or test) owns it and calls <see cref="Pass"/>; everything here runs on the thread
/// that calls <see cref="Pass"/>.
/// </summary>
/// <remarks>
/// A pass runs, in order: this pass's input (and the widgets' pointer events); as many fixed steps as the accumulated time allows; the frame step; due timers
/// and routine continuations; the after-frame step; deferred destruction and a pending scene load. The
/// host takes its input snapshot before calling <see cref="Pass"/> and draws after it returns.
/// </remarks>
public sealed class EngineRuntime : IDisposable
{
    public const float DefaultFixedDeltaTime = 0.02f;

    [ThreadStatic] private static EngineRuntime? threadCurrent;
    private static volatile EngineRuntime? processCurrent;

    private readonly StepList fixedSteps = new(StepKind.Fixed);
    private readonly StepList frameSteps = new(StepKind.Frame);
    private readonly StepList afterFrameSteps = new(StepKind.AfterFrame);
    private readonly List<Component> pendingStarts = [];
    private readonly List<SceneObject> pendingDestroy = [];
    private readonly List<Transform> scratch = [];
    private double accumulator;
    private bool disposed;

    public EngineRuntime()
    {
        Scenes = new SceneManager(this);
        Timers = new Timers(this);
        Context = new MainThreadContext();
        Navigation = new NavigationWorld(Physics);
        UI = new UISystem(Render.Display);
        MakeCurrent();
    }

    /// <summary>The engine of the calling thread, or else the engine created last in this process.</summary>
    public static EngineRuntime Current =>
        threadCurrent ?? processCurrent ?? throw new InvalidOperationException("No engine is running: start a host first.");

    public static EngineRuntime? CurrentOrNull => threadCurrent ?? processCurrent;

    public SceneManager Scenes { get; }

    public MainThreadContext Context { get; }

    /// <summary>The enabled colliders of this engine's scenes and the queries against them.</summary>
    public PhysicsWorld Physics { get; } = new();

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

    /// <summary>Makes this engine the current one of the calling thread and of the process, and installs its routine context.</summary>
    public void MakeCurrent()
    {
        threadCurrent = this;
        processCurrent = this;
        Context.BindToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>Runs one pass of the main loop covering <paramref name="elapsedSeconds"/> of engine time.</summary>
    public void Pass(double elapsedSeconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // A test framework may have put its own context in place since the last pass; routines started
        // in this pass must resume on the main thread, so the engine's context is made current again.
        if (threadCurrent != this || SynchronizationContext.Current != Context) MakeCurrent();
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
        if (threadCurrent == this) threadCurrent = null;
        if (processCurrent == this) processCurrent = null;
        if (SynchronizationContext.Current == Context) SynchronizationContext.SetSynchronizationContext(null);
    }

    internal void QueueDestroy(SceneObject target)
    {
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
    internal void Adopt(SceneObject root, Scene scene)
    {
        scratch.Clear();
        root.Transform.CollectHierarchy(scratch);
        var all = scratch.ToArray();
        foreach (var t in all) t.SceneObject.SetScene(scene);
        if (root.Transform.Parent is null) scene.AddRoot(root);
        foreach (var t in all) UpdateLiveness(t.SceneObject);
    }

    internal void OnComponentAdded(Component component) => UpdateLiveness(component);

    internal void RefreshHierarchy(SceneObject changed)
    {
        scratch.Clear();
        changed.Transform.CollectHierarchy(scratch);
        var all = scratch.ToArray();
        foreach (var t in all)
        {
            if (t.Parent is { } parent && t.SceneObject.Scene != parent.SceneObject.Scene && parent.SceneObject.Scene is { } parentScene)
                t.SceneObject.SetScene(parentScene);
            UpdateLiveness(t.SceneObject);
        }
    }

    /// <summary>
    /// Every component of the object; by index, because a hook may add components (which are brought up to
    /// date as they are added, so meeting them again here changes nothing) while removal waits for the pass end.
    /// </summary>
    private void UpdateLiveness(SceneObject owner)
    {
        var components = owner.Components;
        for (int i = 0; i < components.Count; i++) UpdateLiveness(components[i]);
    }

    /// <summary>Brings a component's enabled-and-active state up to date, running the hooks that the change calls for.</summary>
    internal void UpdateLiveness(Component component)
    {
        var owner = component.SceneObject;
        bool shouldLive = !component.destroyed && !owner.IsDestroyed && owner.Scene is not null && owner.ActiveInHierarchy;
        if (shouldLive && !component.created)
        {
            component.created = true;
            Guard(component, static c => c.OnCreate());
            if (component.destroyed || owner.IsDestroyed) return;
        }
        shouldLive &= component.Enabled && !owner.DestroyQueued;
        if (shouldLive == component.live) return;
        component.live = shouldLive;
        if (shouldLive)
        {
            Guard(component, static c => c.OnEnable());
            if (!component.started)
            {
                if (!component.startQueued)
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
            Guard(component, static c => c.OnDisable());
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
        var hooks = StepHooks.Of(component.GetType());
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
            foreach (var component in t.SceneObject.Components)
                if (component.live)
                {
                    component.live = false;
                    Unregister(component);
                    Guard(component, static c => c.OnDisable());
                }
        foreach (var t in all)
        {
            t.SceneObject.MarkDestroyed();
            foreach (var component in t.SceneObject.Components)
            {
                bool wasCreated = component.created;
                component.destroyed = true;
                if (wasCreated) Guard(component, static c => c.OnDestroy());
            }
        }
        root.Scene?.RemoveRoot(root);
        root.Transform.DetachFromParentSilently();
    }

    // Hooks are passed as static lambdas with their target, so that calling one allocates no delegate.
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
