using System.Runtime;
using Qor.App.Commands;
using Qor.Backend;

namespace Qor.App;

/// <summary>
/// The runtime's multi-core start-up compilation for one kind of run (a command, or the game itself): the
/// methods the last such run compiled are compiled again on spare cores as soon as their assemblies load, so
/// the run itself mostly finds them ready (island generation at size 2: about a third of its time was
/// compilation on the main thread). The profile lives in the user's data folder as
/// <c>&lt;kind&gt;.jitprofile</c>; a run with no profile yet (the first, or after it was deleted) only records
/// one. A stale profile is harmless: the runtime skips the methods of assemblies that changed since.
/// </summary>
/// <remarks>
/// The runtime reads and writes a profile under one name, so each run works on its own copy and renames it
/// over the kept profile once it ended well: a run that fails or dies never leaves a half-written profile,
/// and two runs at once each leave a whole one. Nothing here may fail a run: without a usable folder the
/// run simply goes without.
/// </remarks>
internal sealed class CompilationProfile
{
    private const string Extension = ".jitprofile";

    /// <summary>Working copies left by runs that died are removed by a later run after this long.</summary>
    private static readonly TimeSpan StaleCopyAge = TimeSpan.FromHours(1);

    private readonly string kept;
    private readonly string working;

    private CompilationProfile(string kept, string working)
    {
        this.kept = kept;
        this.working = working;
    }

    /// <summary>The kind of run the command line asks for: its command's word, or "game" for the game itself.</summary>
    public static string KindOf(string[] args) =>
        args.FirstOrDefault(a => a != CommandLine.VerboseOption) is { } first && CommandTable.Find(first) is { } command ? command.Name : "game";

    /// <summary>Starts compiling ahead from, and recording into, the profile of runs of <paramref name="kind"/>; null when the folder is unusable.</summary>
    public static CompilationProfile? Start(string kind) => Start(Path.Combine(UserDataFolder.Qor, "compilation"), kind);

    internal static CompilationProfile? Start(string folder, string kind)
    {
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            RemoveStaleCopies(folder, kind);
            string kept = Path.Combine(folder, kind + Extension);
            string working = Path.Combine(folder, $"{kind}{Extension}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
            if (File.Exists(kept)) File.Copy(kept, working);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(Path.GetFileName(working));
            return new CompilationProfile(kept, working);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Stops recording; the runtime writes the working copy then, and it replaces the kept profile when <paramref name="keep"/>.</summary>
    public void End(bool keep)
    {
        // Starting no profile ends the current one, which the runtime writes out before this returns.
        ProfileOptimization.StartProfile(null);
        try
        {
            if (keep && File.Exists(working)) File.Move(working, kept, overwrite: true);
            else File.Delete(working);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            TryDelete(working);
        }
    }

    private static void RemoveStaleCopies(string folder, string kind)
    {
        foreach (var copy in Directory.EnumerateFiles(folder, $"{kind}{Extension}.*.tmp"))
            if (DateTime.UtcNow - File.GetLastWriteTimeUtc(copy) > StaleCopyAge) TryDelete(copy);
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Left for a later run's clean-up.
        }
    }
}
