namespace Qor.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Override the life-cycle hooks you need; the loop only calls a
/// step hook on component types that override it, so empty hooks cost nothing.
/// </summary>
/// <remarks>
/// Order of the life cycle: <see cref="OnCreate"/> once, when the object is first active in a scene;
/// <see cref="OnEnable"/> each time it becomes enabled and active; <see cref="OnStart"/> once, before its
/// first step; then every pass <see cref="OnFixedStep"/> (zero or more times), <see cref="OnFrame"/> and
/// <see cref="OnAfterFrame"/>; <see cref="OnDisable"/> when it stops being enabled and active;
/// <see cref="OnDestroy"/> once at the end of the pass in which it or its object was destroyed.
/// Authored state (copied by <see cref="SceneObject.Instantiate(SceneObject, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>
/// and read from assets) is the public instance fields plus the non-public ones marked <see cref="AuthoredAttribute"/>.
/// </remarks>
public abstract class Component
{
    private bool enabled = true;
    internal bool created;
    internal bool started;
    internal bool live;
    internal bool destroyed;
    internal bool startQueued;
    internal int fixedSlot = -1;
    internal int frameSlot = -1;
    internal int afterFrameSlot = -1;
    private StepHooks hooks;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !destroyed;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            var runtime = SceneObject?.Runtime;
            runtime?.RequireMainThread("Enabling or disabling a component");
            enabled = value;
            runtime?.UpdateLiveness(this);
        }
    }

    /// <summary>Enabled, on an object active in a scene, and not destroyed.</summary>
    public bool IsActiveAndEnabled => live;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Called on a fresh copy of a template once all its parts and fields are copied, before it joins a scene,
    /// on whatever thread made the copy (many copies are built on several threads): it may change only its own
    /// detached tree. For the engine's own components that can prepare their copies there instead of in
    /// <see cref="OnCreate"/> on the main thread.
    /// </summary>
    internal virtual void OnCopied() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delaySeconds"/> of engine time, unless this component is destroyed first.</summary>
    public void Invoke(Action action, float delaySeconds) =>
        RequireRuntime().Timers.Schedule(action, delaySeconds, 0f, this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> and then every <paramref name="repeatSeconds"/>, until cancelled or destroyed.</summary>
    public void InvokeRepeating(Action action, float delaySeconds, float repeatSeconds)
    {
        if (!(repeatSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(repeatSeconds), "A repeated call needs a positive interval.");
        RequireRuntime().Timers.Schedule(action, delaySeconds, repeatSeconds, this);
    }

    /// <summary>Cancels every delayed and repeated call of this component.</summary>
    public void CancelInvoke() => SceneObject?.Runtime?.Timers.CancelOwner(this);

    /// <summary>The hooks this component's type overrides; set by the copying recipe, otherwise looked up at first need.</summary>
    internal StepHooks Hooks
    {
        get => hooks.Known ? hooks : hooks = StepHooks.Of(GetType());
        set => hooks = value;
    }

    internal ref int Slot(StepKind kind)
    {
        switch (kind)
        {
            case StepKind.Fixed: return ref fixedSlot;
            case StepKind.Frame: return ref frameSlot;
            default: return ref afterFrameSlot;
        }
    }

    private EngineRuntime RequireRuntime() =>
        SceneObject?.Runtime ?? throw new InvalidOperationException($"'{GetType().Name}' is not in a running scene, so it cannot schedule calls.");
}
