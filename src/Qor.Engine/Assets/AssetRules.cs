namespace Qor.Engine.Assets;

/// <summary>
/// The checks an asset type declares on its authored values (<see cref="Asset.Validate"/>); the first
/// value that breaks one fails the load with an <see cref="AssetException"/> naming the file and the field,
/// before any code has used the asset.
/// </summary>
/// <remarks>Field paths are written as authors see them: <c>TickDuration</c>, <c>UpdatesData[1].TickInterval</c>.</remarks>
public sealed class AssetRules
{
    internal AssetRules(string file) => File = file;

    /// <summary>The asset file as authors see it, e.g. <c>resources/config/SimulationSettings.json</c>.</summary>
    public string File { get; }

    /// <summary>A finite number above zero.</summary>
    public void Positive(string field, double value)
    {
        if (!(value > 0) || !double.IsFinite(value)) throw Fail(field, $"must be a finite number above 0, not {Show(value)}");
    }

    /// <summary>A finite number at least <paramref name="minimum"/>.</summary>
    public void AtLeast(string field, double value, double minimum)
    {
        if (!(value >= minimum) || !double.IsFinite(value)) throw Fail(field, $"must be at least {Show(minimum)}, not {Show(value)}");
    }

    /// <summary>A value that must be given (a reference or an object), not left null.</summary>
    public void Required(string field, object? value)
    {
        if (value is null) throw Fail(field, "must be set");
    }

    /// <summary>Any other rule: <paramref name="holds"/> false fails with <paramref name="problem"/>.</summary>
    public void That(bool holds, string field, string problem)
    {
        if (!holds) throw Fail(field, problem);
    }

    public AssetException Fail(string field, string problem) => new(File, field, problem);

    private static string Show(double value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
