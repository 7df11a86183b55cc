/*
 * Checks how ProjectTime turns elapsed seconds into numbered ticks, world time and calls to the
 * physic, action and global callbacks. Each test publishes settings through BootCollection before
 * it makes a clock, because the constructor reads them, and then passes seconds to Update by hand,
 * so no real time is involved. Where firing matters, the callbacks write to a local list or
 * counter that the asserts compare with the expected ticks. With the default settings a tick lasts
 * 0.2 s and moves world time by 8 s.
 */
using Qor.Engine.Hosting;
using Qor.Game.Tests.Boot;
using Qor.Server;
using Qor.SL;

namespace Qor.Game.Tests.Server;

public sealed class ProjectTimeTests : IDisposable
{
    // Published configurations belong to an engine: each test gets its own.
    private readonly TestHost host = new();

    private static readonly DateTime NewYear2020 = new(2020, 1, 1, 0, 0, 0);

    /// <summary>A clock whose callbacks write "tick:kind" into <paramref name="fired"/>.</summary>
    private static ProjectTime Clock(List<string> fired, Action? onPhysic = null)
    {
        // The callbacks need the clock that is still being built, so they capture this variable
        // and read it when they run; a callback fired from inside the constructor would find null.
        ProjectTime? clock = null;
        void Note(string kind) => fired.Add($"{clock!.CurrentTick}:{kind}");
        // Note runs before onPhysic, so a tick whose physic callback throws still leaves its entry
        // in the list.
        clock = new ProjectTime(NewYear2020, () => { Note("physic"); onPhysic?.Invoke(); }, () => Note("action"), () => Note("global"));
        return clock;
    }

    /// <summary>
    /// With a tick of 0.2 s, 0.5 s fires one tick and keeps 0.5 mod 0.2 = 0.1; the second whole
    /// tick is dropped, not queued. Then 0.1 + 0.05 = 0.15 is too little, and 0.15 + 0.1 = 0.25
    /// fires tick 2 and leaves 0.05.
    /// </summary>
    [Fact]
    public void OneUpdateFiresAtMostOneTickAndKeepsTheRemainder()
    {
        BootCollection.PublishSettings();
        var fired = new List<string>();
        var clock = Clock(fired);

        clock.Update(0.5f);
        Assert.Equal(["1:physic"], fired);
        Assert.Equal(0.1f, clock.AccumulatedTime, 5);

        clock.Update(0.05f);
        Assert.Single(fired);
        clock.Update(0.1f);
        Assert.Equal(["1:physic", "2:physic"], fired);
        Assert.Equal(0.05f, clock.AccumulatedTime, 5);
    }

    [Fact]
    public void DueUpdatesFireInPhysicActionGlobalOrder()
    {
        BootCollection.PublishSettings(physic: 1, action: 5, global: 25);
        var fired = new List<string>();
        var clock = Clock(fired);

        // Each update is exactly one tick long. 25 is the first tick that 1, 5 and 25 all divide,
        // so it shows the full order.
        for (int i = 0; i < 25; i++) clock.Update(0.2f);

        Assert.Equal(["1:physic", "2:physic", "3:physic", "4:physic", "5:physic", "5:action"], fired.Take(6));
        Assert.Equal(["25:physic", "25:action", "25:global"], fired.TakeLast(3));
        Assert.Equal(25, fired.Count(f => f.EndsWith(":physic")));
        Assert.Equal(5, fired.Count(f => f.EndsWith(":action")));
        Assert.Equal(1, fired.Count(f => f.EndsWith(":global")));
    }

    /// <summary>
    /// The sign of an interval does not matter: -4 fires on 4, 8 and 12 just as 4 does. Zero fires
    /// on no tick, and int.MinValue has no multiple among ticks 1 to 12.
    /// </summary>
    public static TheoryData<int, int[]> Intervals => new()
    {
        { 1, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12] },
        { 4, [4, 8, 12] },
        { -1, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12] },
        { -4, [4, 8, 12] },
        { 0, [] },
        { int.MinValue, [] },
    };

    [Theory]
    [MemberData(nameof(Intervals))]
    public void AnIntervalFiresOnTheTicksThatAreItsMultiples(int interval, int[] expectedTicks)
    {
        BootCollection.PublishSettings(physic: interval, action: interval, global: interval);
        var ticks = new List<int>();
        ProjectTime? clock = null;
        clock = new ProjectTime(NewYear2020, () => ticks.Add(clock!.CurrentTick), () => { }, () => { });

        for (int i = 0; i < 12; i++) clock.Update(0.2f);

        Assert.Equal(expectedTicks, ticks);
    }

    [Fact]
    public void AnIntervalOfMinusOneAlsoFiresAtTheLowestTickNumber()
    {
        // The division by −1 would overflow there; the rule is that −1 fires on every tick.
        BootCollection.PublishSettings(physic: -1);
        int fired = 0;
        var clock = new ProjectTime(NewYear2020, () => fired++, () => { }, () => { });
        // Getting here by updates would take over two billion calls, so the private field is set
        // by name; renaming it makes GetField return null and breaks this test. The next tick
        // wraps from int.MaxValue to int.MinValue.
        typeof(ProjectTime).GetField("currentTick", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(clock, int.MaxValue);

        clock.Update(0.2f);

        Assert.Equal(int.MinValue, clock.CurrentTick);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void WorldTimeAdvancesByTickDurationTimesSpeed()
    {
        BootCollection.PublishSettings();
        var clock = new ProjectTime(NewYear2020, () => { }, () => { }, () => { });

        // 450 ticks at 8 s of world time each make 3600 s, one hour.
        for (int i = 0; i < 450; i++) clock.Update(0.2f);

        Assert.Equal(450, clock.CurrentTick);
        Assert.Equal(new DateTime(2020, 1, 1, 1, 0, 0), clock.Now);
    }

    [Fact]
    public void AChangedWorldTimeSpeedTakesEffectOnTheNextTick()
    {
        var settings = BootCollection.PublishSettings();
        var clock = new ProjectTime(NewYear2020, () => { }, () => { }, () => { });

        clock.Update(0.2f);
        Assert.Equal(NewYear2020.AddSeconds(8), clock.Now);
        // The speed is read at each tick: 0.2 × 100 = 20 s takes the clock from 8 to 28. The first
        // 0.1 s completes no tick, so Now stays put until the second.
        settings.WorldTimeSpeed = 100;
        clock.Update(0.1f);
        Assert.Equal(NewYear2020.AddSeconds(8), clock.Now);
        clock.Update(0.1f);
        Assert.Equal(NewYear2020.AddSeconds(28), clock.Now);
    }

    [Fact]
    public void TickLengthAndIntervalsAreFixedAtConstruction()
    {
        var settings = BootCollection.PublishSettings(physic: 2);
        var fired = new List<string>();
        var clock = Clock(fired);
        // If the clock read these again, a 10 s tick would get nothing out of 0.4 s, and an
        // interval of 1 could add an entry for tick 1.
        settings.TickDuration = 10f;
        settings.UpdatesData[0].TickInterval = 1;

        clock.Update(0.2f);
        clock.Update(0.2f);

        Assert.Equal(["2:physic"], fired);
    }

    [Fact]
    public void AnErrorInACallbackLeavesTheTickAndTheNextUpdateTicksAtOnce()
    {
        BootCollection.PublishSettings(physic: 1, action: 1, global: 1);
        var fired = new List<string>();
        bool fail = true;
        var clock = Clock(fired, onPhysic: () =>
        {
            if (fail) throw new InvalidOperationException("boom");
        });

        // The tick number goes up before the callbacks, but the accumulated time is reduced only
        // after them. The throw therefore keeps the 0.25 s, which is enough for Update(0) to fire
        // tick 2; the action and global calls of tick 1 are not made up for.
        Assert.Throws<InvalidOperationException>(() => clock.Update(0.25f));
        Assert.Equal(["1:physic"], fired);
        Assert.Equal(0.25f, clock.AccumulatedTime, 5);

        fail = false;
        clock.Update(0f);
        Assert.Equal(["1:physic", "2:physic", "2:action", "2:global"], fired);
        Assert.Equal(0.05f, clock.AccumulatedTime, 5);
    }

    [Theory]
    [InlineData(UpdateTypes.Physic)]
    [InlineData(UpdateTypes.Action)]
    [InlineData(UpdateTypes.Global)]
    public void SettingsWithoutAnUpdateTypeCannotMakeAClock(UpdateTypes missing)
    {
        var settings = BootCollection.PublishSettings();
        settings.UpdatesData = settings.UpdatesData.Where(u => u.Type != missing).ToArray();

        var error = Assert.Throws<KeyNotFoundException>(() => new ProjectTime(NewYear2020, () => { }, () => { }, () => { }));
        Assert.Contains(missing.ToString(), error.Message);
    }

    /// <summary>
    /// NaN compares false with every number, so a check for "zero or less" would let it through;
    /// the length has to be tested as greater than zero.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.2f)]
    [InlineData(float.NaN)]
    public void ATickWithoutAPositiveLengthCannotMakeAClock(float tickDuration)
    {
        BootCollection.PublishSettings(tickDuration: tickDuration);

        var error = Assert.Throws<InvalidOperationException>(() => new ProjectTime(NewYear2020, () => { }, () => { }, () => { }));
        Assert.Contains("TickDuration must be a positive number of seconds", error.Message);
    }

    public void Dispose() => host.Dispose();
}
