namespace Qor.SL;

/// <summary>The world the server runs, the date its clock starts from, and its spawn rules.</summary>
public sealed class SpawnWorldConfig : BaseObjectConfig
{
    public WorldConfig? WorldConfig;
    public int Year;

    /// <summary>Day of the year, 1 = 1 January; later values carry into later months.</summary>
    public int Day;

    /// <summary>Hour of that day; values past 23 carry into later days.</summary>
    public int Hour;
    public SpawnConfig[] SpawnConfigs = [];

    /// <summary>1 January of <see cref="Year"/>, plus <see cref="Day"/> − 1 days and <see cref="Hour"/> hours.</summary>
    public DateTime StartTime => new DateTime(Year, 1, 1).AddDays(Day - 1).AddHours(Hour);
}
