/*
 * Tests the lookups and derived values of configuration objects built in code, without asset
 * files. Because nothing is loaded, the rules checked at load time do not run, and the objects'
 * own checks at the first lookup are what is tested. The recurring rule is that a lookup or
 * derived value is fixed at first use: tests read once, change the source data, and read again
 * expecting the old answer. The rest covers level thresholds, calendar arithmetic and the
 * assignment of free ids.
 */
using Qor.SL;

namespace Qor.Game.Tests.Boot;

/// <summary>The lookups and derived values of the simulation settings, the configuration roster, the levels and the world's start date.</summary>
public class SettingsAndRostersTests
{
    private static SimulationSettings Settings(float tickDuration, params (UpdateTypes Type, int Interval)[] updates) => new()
    {
        TickDuration = tickDuration,
        UpdatesData = updates.Select(u => new SimulationSettings.UpdateData { Type = u.Type, TickInterval = u.Interval }).ToArray(),
    };

    /// <summary>
    /// The name matters as well as the id, since the message about a shared id quotes both names.
    /// </summary>
    private static SimulationObjectType Config(int id, string name) => new() { Id = id, AssetName = name };

    /// <summary>
    /// With thresholds 0, 100 and 300, an experience of 50 meets the first higher one at index 1,
    /// giving level 0. Exactly 100 already counts as reached, so the next higher is index 2 and the
    /// level 1. Past the last threshold the level stays at the last index, and below the first, or
    /// with no thresholds, it is -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 100, 300 }, 50, 0)]
    [InlineData(new[] { 0, 100, 300 }, 100, 1)]
    [InlineData(new[] { 0, 100, 300 }, 1000, 2)]
    [InlineData(new[] { 0, 100, 300 }, -5, -1)]
    [InlineData(new int[0], 0, -1)]
    [InlineData(new int[0], 500, -1)]
    public void GetLevelIsTheIndexBeforeTheFirstHigherThreshold(int[] thresholds, int exp, int level) =>
        Assert.Equal(level, new LevelsConfig { ExperienceAtLevels = thresholds }.GetLevel(exp));

    /// <summary>
    /// Days count from 1 and hours from 0. Day 32 of 2020 is 1 February, and 30 hours more lead to
    /// 06:00 on 2 February.
    /// </summary>
    [Theory]
    [InlineData(2020, 1, 0, "2020-01-01T00:00:00")]
    [InlineData(2020, 32, 30, "2020-02-02T06:00:00")]
    [InlineData(2021, 365, 24, "2022-01-01T00:00:00")]
    [InlineData(1, 1, 0, "0001-01-01T00:00:00")]
    public void StartTimeCarriesDaysAndHoursPastTheirRange(int year, int day, int hour, string expected) =>
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture),
            new SpawnWorldConfig { Year = year, Day = day, Hour = hour }.StartTime);

    /// <summary>
    /// DateTime covers the years 1 to 9999, so these are the nearest years outside it on either
    /// side.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10000)]
    public void StartTimeOutsideTheCalendarFails(int year) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new SpawnWorldConfig { Year = year, Day = 1, Hour = 0 }.StartTime);

    [Theory]
    [InlineData(0.2f, 1, 0.2f)]
    [InlineData(0.2f, 5, 1.0f)]
    [InlineData(0.2f, -1, -0.2f)]
    public void PhysicDeltaTimeIsTheTickTimesThePhysicIntervalAndStaysFixed(float tickDuration, int interval, float expected)
    {
        // The physic entry stands second on purpose: taking the first entry would use 25 instead
        // of the given interval.
        var settings = Settings(tickDuration, (UpdateTypes.Global, 25), (UpdateTypes.Physic, interval));

        // This first read fixes the value; afterwards 7 × 3 = 21 must not show up.
        Assert.Equal(expected, settings.PhysicDeltaTime);
        settings.TickDuration = 7f;
        settings.UpdatesData[1].TickInterval = 3;
        Assert.Equal(expected, settings.PhysicDeltaTime);
    }

    [Fact]
    public void TheUpdateLookupIsBuiltOnceAndAnswersEveryListedType()
    {
        var settings = Settings(0.2f, (UpdateTypes.Physic, 1), (UpdateTypes.Action, 5), (UpdateTypes.Global, 25));
        // The first call builds the lookup from the array as it is now, before it is replaced
        // below.
        var action = settings.GetUpdateData(UpdateTypes.Action);

        settings.UpdatesData = [new SimulationSettings.UpdateData { Type = UpdateTypes.Action, TickInterval = 9 }];

        Assert.Same(action, settings.GetUpdateData(UpdateTypes.Action));
        // The new array has no Global entry, so this answer can come only from the lookup built
        // earlier.
        Assert.Equal(25, settings.GetUpdateData(UpdateTypes.Global).TickInterval);
    }

    /// <summary>
    /// Each case is asked for Physic. In the second one a valid Physic entry comes before the null,
    /// so the whole list has to be checked before an answer is given.
    /// </summary>
    public static TheoryData<SimulationSettings.UpdateData?[], Type, string> BadUpdates => new()
    {
        {
            [new() { Type = UpdateTypes.Physic, TickInterval = 1 }, new() { Type = UpdateTypes.Physic, TickInterval = 2 }],
            typeof(InvalidOperationException), "lists the update type Physic twice"
        },
        { [new() { Type = UpdateTypes.Physic, TickInterval = 1 }, null], typeof(InvalidOperationException), "UpdatesData[1] is empty" },
        { [new() { Type = UpdateTypes.Action, TickInterval = 1 }], typeof(KeyNotFoundException), "no entry for the update type Physic" },
    };

    [Theory]
    [MemberData(nameof(BadUpdates))]
    public void BadUpdatesDataFailsAtTheFirstLookupWithAClearMessage(SimulationSettings.UpdateData?[] updates, Type error, string message)
    {
        var settings = new SimulationSettings { AssetName = "Tuning", UpdatesData = updates! };

        // Throws demands the exact exception type, not a derived one. The message must also name
        // the asset, so that a designer can find the bad data.
        var thrown = Assert.Throws(error, () => settings.GetUpdateData(UpdateTypes.Physic));
        Assert.Contains("Tuning", thrown.Message);
        Assert.Contains(message, thrown.Message);
    }

    [Fact]
    public void TheConfigurationLookupFindsByIdAnswersNothingForAnUnknownIdAndIsNeverRebuilt()
    {
        var wolf = Config(3, "Wolf");
        var roster = new ConfigsRoster { AllConfigs = [Config(1, "Boar"), wolf] };

        Assert.Same(wolf, roster.Get(3));
        // An unknown id gives null rather than an exception, so callers have to check for it.
        Assert.Null(roster.Get(2));
        roster.AllConfigs = [Config(2, "Late")];
        // Id 2 is now in the array but not in the lookup built by the first Get, so it stays
        // unknown.
        Assert.Null(roster.Get(2));
        Assert.Same(wolf, roster.Get(3));
    }

    /// <summary>
    /// Both rosters contain id 3, the one asked for, yet the lookup must fail because another entry
    /// is bad.
    /// </summary>
    public static TheoryData<BaseObjectConfig?[], string> BadRosters => new()
    {
        { [Config(3, "Wolf"), Config(3, "Boar")], "'Wolf' and 'Boar' share the id 3" },
        { [Config(3, "Wolf"), null], "AllConfigs[1] names no configuration" },
    };

    [Theory]
    [MemberData(nameof(BadRosters))]
    public void ABadRosterFailsAtTheFirstLookupWithAClearMessage(BaseObjectConfig?[] configs, string message)
    {
        var roster = new ConfigsRoster { AssetName = "Roster", AllConfigs = configs! };

        var error = Assert.Throws<InvalidOperationException>(() => roster.Get(3));
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// Entries are handled in order, and an id given out counts as taken. In 3, 3, 4 the second 3
    /// becomes 4, which pushes the original 4 on to 5. In 5, 4, 4 the last 4 finds 5 taken and
    /// becomes 6. Lists without duplicates stay as they are.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 3, 4 }, new[] { 3, 4, 5 })]
    [InlineData(new[] { 1, 1, 1 }, new[] { 1, 2, 3 })]
    [InlineData(new[] { 5, 4, 4 }, new[] { 5, 4, 6 })]
    [InlineData(new[] { 7, 8 }, new[] { 7, 8 })]
    public void EditorInitIdsMovesLaterDuplicatesUpToTheNextFreeId(int[] ids, int[] expected)
    {
        var roster = new ConfigsRoster { AllConfigs = ids.Select((id, i) => (BaseObjectConfig)Config(id, $"c{i}")).ToArray() };

        roster.EditorInitIds();

        Assert.Equal(expected, roster.AllConfigs.Select(c => c.Id));
    }
}
