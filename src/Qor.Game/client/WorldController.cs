using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Rendering;
using Qor.SL;

namespace Qor.Client;

/// <summary>
/// The networked world as the server shows it to this player: one view per model in the player's view,
/// created, moved and removed as the server's messages arrive, and the world clock with its sun.
/// </summary>
/// <remarks>
/// A faulty or hostile server cannot crash the client or grow it without bound: an addition with an unknown
/// or invisible configuration, a repeated id, an impossible position, or one past
/// <see cref="MaxVisibleObjects"/> is dropped and logged, as are removals and moves of ids never added.
/// </remarks>
public sealed class WorldController : Component
{
    /// <summary>Far more than a player's view holds on any island; beyond it the server is flooding us.</summary>
    public const int MaxVisibleObjects = 10_000;

    /// <summary>The sun light, set on the template.</summary>
    public Light? Sun;

    /// <summary>The sun's rotating parent, set on the template.</summary>
    public Transform? SunContainer;

    private readonly Dictionary<int, Transform> visibleObjects = [];
    private readonly DroppedMessages dropped = new(nameof(WorldController));
    private MessageProcessor? messageProcessor;
    private Action<PlayerAddVisibleData>? addObject;
    private Action<int>? removeObject;
    private Action<ObjectUpdatePosition>? updatePosObject;

    /// <summary>The client's world time.</summary>
    public DateTime Time { get; set; }

    /// <summary>The sun's intensity from the sun curve at the current time of day.</summary>
    public float SunIntensity { get; private set; }

    /// <summary>How many models are shown.</summary>
    public int VisibleCount => visibleObjects.Count;

    /// <summary>How many server messages were refused.</summary>
    public int DroppedCount => dropped.Count;

    /// <summary>The view of model <paramref name="id"/>, when it is shown.</summary>
    public Transform? Find(int id) => visibleObjects.GetValueOrDefault(id);

    /// <summary>Takes over the world time and listens to the visibility and position messages of the connection.</summary>
    public void Init(WorldData data, MessageProcessor processor)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(processor);
        Time = data.CurrentTime;
        Unsubscribe();
        messageProcessor = processor;
        addObject ??= AddObject;
        removeObject ??= RemoveObject;
        updatePosObject ??= UpdatePosObject;
        processor.PlayerAddVisibleHandler.OnReceived += addObject;
        processor.PlayerRemoveVisibleHandler.OnReceived += removeObject;
        processor.ObjectUpdatePositionHandler.OnReceived += updatePosObject;
    }

    public void AddObject(PlayerAddVisibleData data)
    {
        if (data.Config is not VisibleConfig { Template: { } template } config)
        {
            dropped.Drop($"model {data.ModelId} has no visible configuration ({data.Config?.ToString() ?? "unknown configuration id"}).");
            return;
        }
        if (visibleObjects.ContainsKey(data.ModelId))
        {
            dropped.Drop($"model {data.ModelId} ({config}) is already shown.");
            return;
        }
        if (!ServerPositions.IsUsable(data.Position) || !ServerPositions.IsUsableRotation(data.Rotation))
        {
            dropped.Drop($"model {data.ModelId} ({config}) has the impossible placement {data.Position}, {data.Rotation}.");
            return;
        }
        if (visibleObjects.Count >= MaxVisibleObjects)
        {
            dropped.Drop($"model {data.ModelId} ({config}) would be view number {MaxVisibleObjects + 1}; at most {MaxVisibleObjects} are shown.");
            return;
        }
        var view = SceneObject.Instantiate(template, data.Position, Euler.ToQuaternion(data.Rotation));
        visibleObjects.Add(data.ModelId, view.Transform);
    }

    public void RemoveObject(int id)
    {
        if (!visibleObjects.Remove(id, out var view))
        {
            dropped.Drop($"model {id} to remove is not shown.");
            return;
        }
        SceneObject.Destroy(view.SceneObject);
    }

    public void UpdatePosObject(ObjectUpdatePosition data)
    {
        if (!visibleObjects.TryGetValue(data.ModelId, out var view))
        {
            dropped.Drop($"model {data.ModelId} to move is not shown.");
            return;
        }
        if (!ServerPositions.IsUsable(data.Position) || !ServerPositions.IsUsableRotation(data.Rotation))
        {
            dropped.Drop($"model {data.ModelId} was moved to the impossible placement {data.Position}, {data.Rotation}.");
            return;
        }
        // Positions jump: the server sends five a second, and the views show exactly what it says.
        view.SetPositionAndRotation(data.Position, Euler.ToQuaternion(data.Rotation));
    }

    protected override void OnFrame() => AdvanceClock(Qor.Engine.Core.Time.DeltaTime);

    /// <summary>Moves the world time on by <paramref name="seconds"/> of real time and turns the sun to the new time of day.</summary>
    public void AdvanceClock(float seconds)
    {
        double gameSeconds = seconds * (double)SLHelper.SimulationSettings.WorldTimeSpeed;
        long ticks = Time.Ticks + (long)(gameSeconds * TimeSpan.TicksPerSecond);
        // A server may start its clock near the calendar's end; the client's clock stops there rather than fail.
        Time = new DateTime(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks));
        float dayFraction = (float)(Time.TimeOfDay.Ticks / (double)TimeSpan.TicksPerDay);
        SunIntensity = SLHelper.SimulationSettings.SunLightCurve?.Evaluate(dayFraction) ?? 1f;
        if (Sun is not null) Sun.Intensity = SunIntensity;
        // The bare day fraction as degrees: the sun container's template decides what that angle means.
        if (SunContainer is not null) SunContainer.LocalEulerAngles = new Vector3(dayFraction, 0f, 0f);
    }

    protected override void OnDisable() => Unsubscribe();

    /// <summary>The views go with the world view: a closed connection leaves nothing of its world behind.</summary>
    protected override void OnDestroy()
    {
        foreach (var view in visibleObjects.Values) SceneObject.Destroy(view.SceneObject);
        visibleObjects.Clear();
    }

    private void Unsubscribe()
    {
        if (messageProcessor is not { } processor) return;
        processor.PlayerAddVisibleHandler.OnReceived -= addObject;
        processor.PlayerRemoveVisibleHandler.OnReceived -= removeObject;
        processor.ObjectUpdatePositionHandler.OnReceived -= updatePosObject;
        messageProcessor = null;
    }
}
