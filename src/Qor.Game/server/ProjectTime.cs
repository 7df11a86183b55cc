using Qor.SL;

namespace Qor.Server;

/// <summary>
/// The world clock. Turns the engine's fixed steps into ticks of <c>TickDuration</c> real seconds, moves
/// the world time on by <c>TickDuration × WorldTimeSpeed</c> game seconds per tick, and fires the physic,
/// action and global callbacks, in that order, each on its own interval of ticks.
/// </summary>
public sealed class ProjectTime
{
    private readonly Action onPhysicTick;
    private readonly Action onActionTick;
    private readonly Action onGlobalTick;
    private readonly float tickDuration;
    private readonly int physicInterval;
    private readonly int actionInterval;
    private readonly int globalInterval;
    private float accumulatedTime;
    private int currentTick;

    /// <summary>Copies the tick length and the three intervals from <see cref="SLHelper.SimulationSettings"/>; they stay fixed from here on.</summary>
    /// <exception cref="KeyNotFoundException">The settings lack one of the three update types.</exception>
    /// <exception cref="InvalidOperationException">The tick length is not positive.</exception>
    public ProjectTime(DateTime startTime, Action onPhysicTick, Action onActionTick, Action onGlobalTick)
    {
        this.onPhysicTick = onPhysicTick ?? throw new ArgumentNullException(nameof(onPhysicTick));
        this.onActionTick = onActionTick ?? throw new ArgumentNullException(nameof(onActionTick));
        this.onGlobalTick = onGlobalTick ?? throw new ArgumentNullException(nameof(onGlobalTick));
        var settings = SLHelper.SimulationSettings;
        // A tick of no length would fire on every fixed step and turn the remainder into NaN for good.
        tickDuration = settings.TickDuration > 0
            ? settings.TickDuration
            : throw new InvalidOperationException($"{settings}: TickDuration must be a positive number of seconds, not {settings.TickDuration}.");
        physicInterval = settings.GetUpdateData(UpdateTypes.Physic).TickInterval;
        actionInterval = settings.GetUpdateData(UpdateTypes.Action).TickInterval;
        globalInterval = settings.GetUpdateData(UpdateTypes.Global).TickInterval;
        Now = startTime;
    }

    /// <summary>The current world time.</summary>
    public DateTime Now { get; set; }

    /// <summary>The number of the last tick; 0 before the first.</summary>
    internal int CurrentTick => currentTick;

    /// <summary>Real seconds received since the last tick.</summary>
    internal float AccumulatedTime => accumulatedTime;

    /// <summary>
    /// Feeds <paramref name="deltaTime"/> real seconds. Fires at most one tick per call: whole tick lengths
    /// beyond the first are dropped by the remainder, as the fixed step is far shorter than a tick.
    /// </summary>
    public void Update(float deltaTime)
    {
        accumulatedTime += deltaTime;
        if (accumulatedTime < tickDuration) return;
        // An error in a callback leaves the accumulated time as it is, so the next call ticks at once.
        Tick();
        accumulatedTime %= tickDuration;
    }

    private void Tick()
    {
        currentTick = unchecked(currentTick + 1);
        // The speed is read at every tick, so that a changed speed takes effect on the next one.
        float gameSeconds = tickDuration * SLHelper.SimulationSettings.WorldTimeSpeed;
        Now = Now.AddSeconds(gameSeconds);
        if (IsDue(physicInterval)) onPhysicTick();
        if (IsDue(actionInterval)) onActionTick();
        if (IsDue(globalInterval)) onGlobalTick();
    }

    /// <summary>
    /// Whether the tick number is a multiple of <paramref name="interval"/>. A remainder by 0 counts as the
    /// tick number itself (so 0 never fires), and by −1 as 0 (so it fires every tick, also at the
    /// lowest tick number, where the division would overflow).
    /// </summary>
    private bool IsDue(int interval)
    {
        int remainder = interval switch
        {
            0 => currentTick,
            -1 => 0,
            _ => currentTick % interval,
        };
        return remainder == 0;
    }
}
