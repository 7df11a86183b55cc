namespace Qor.Engine.Assets;

/// <summary>
/// An asset that cannot be read or written: names the file and, when there is one, the field, so that an
/// author can go straight to the fault.
/// </summary>
public sealed class AssetException : Exception
{
    public AssetException(string file, string? field, string problem, Exception? inner = null)
        : base(Compose(file, field, problem), inner)
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    /// <summary>The asset file as authors see it, e.g. <c>resources/SimulationSettings.json</c>.</summary>
    public string File { get; }

    /// <summary>The field path inside the file (e.g. <c>UpdatesData[1].TickInterval</c>), or null for the file as a whole.</summary>
    public string? Field { get; }

    public string Problem { get; }

    private static string Compose(string file, string? field, string problem) =>
        field is null ? $"{file}: {problem}" : $"{file}: field '{field}': {problem}";
}
