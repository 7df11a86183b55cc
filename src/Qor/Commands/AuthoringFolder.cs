namespace Qor.App.Commands;

/// <summary>
/// Where authoring commands write: the source folder <c>src/Qor/resources</c>, not the copy beside the
/// built program, so that what authors make lands in the repository.
/// </summary>
internal static class AuthoringFolder
{
    private const string ProjectFile = "Qor.csproj";

    /// <summary>
    /// <paramref name="explicitFolder"/> when given; otherwise the resources folder of the Qor project found
    /// above the program (a <c>dotnet run</c> build) or below the current directory's repository.
    /// </summary>
    /// <exception cref="UsageException">No source folder can be found.</exception>
    public static string Find(string? explicitFolder)
    {
        if (explicitFolder is not null)
            return Directory.Exists(explicitFolder)
                ? Path.GetFullPath(explicitFolder)
                : throw new UsageException($"--resources: the folder '{explicitFolder}' does not exist");
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, ProjectFile))) return Path.Combine(dir.FullName, "resources");
                var nested = Path.Combine(dir.FullName, "src", "Qor");
                if (File.Exists(Path.Combine(nested, ProjectFile))) return Path.Combine(nested, "resources");
            }
        throw new UsageException("cannot find the source folder src/Qor/resources from here; run inside the repository or pass --resources <folder>");
    }
}
