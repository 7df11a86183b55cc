/*
 * Start and End are run against a scratch folder, and the tests then look at which files remain on
 * disk. Each test that needs the folder creates it and plants files before calling Start, since
 * what Start finds there is what is being checked. KindOf is tested apart from the disk, as a
 * plain mapping from arguments to a profile name.
 */
using Qor.App;

namespace Qor.Game.Tests.CommandLine;

/// <summary>
/// The start-up compilation profile: kept only from runs that ended well, never in the way of a run. That the
/// built program writes one and runs from it is shown by <see cref="ProgramProcessTests"/>.
/// </summary>
public sealed class CompilationProfileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qor-profile-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The KindOf cases never create the folder, and Directory.Delete throws on a missing path,
    /// hence the check.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private string Kept => Path.Combine(folder, "gen.jitprofile");

    private string[] WorkingCopies => Directory.GetFiles(folder, "*.tmp");

    [Fact]
    public void ARunThatFailsLeavesTheKeptProfileAsItWas()
    {
        Directory.CreateDirectory(folder);
        byte[] before = [1, 2, 3];
        File.WriteAllBytes(Kept, before);
        var profile = CompilationProfile.Start(folder, "gen");
        Assert.NotNull(profile);
        profile.End(keep: false);

        Assert.Equal(before, File.ReadAllBytes(Kept));
        Assert.Empty(WorkingCopies);
    }

    [Fact]
    public void OldWorkingCopiesOfDeadRunsAreRemovedAndRecentOnesOfRunningOnesKept()
    {
        Directory.CreateDirectory(folder);
        string old = Path.Combine(folder, "gen.jitprofile.1.a.tmp"), recent = Path.Combine(folder, "gen.jitprofile.2.b.tmp");
        string otherKind = Path.Combine(folder, "game.jitprofile.3.c.tmp");
        foreach (var file in new[] { old, recent, otherKind }) File.WriteAllBytes(file, [0]);
        // Only the write time marks a copy as dead: this one is a day old, while the recent one
        // keeps the time of its creation. The other kind's copy is just as old, so its survival
        // shows that a "gen" run cleans up only its own kind.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddDays(-1));
        File.SetLastWriteTimeUtc(otherKind, DateTime.UtcNow.AddDays(-1));

        CompilationProfile.Start(folder, "gen")!.End(keep: false);

        Assert.False(File.Exists(old));
        Assert.True(File.Exists(recent));
        Assert.True(File.Exists(otherKind));
    }

    [Fact]
    public void AnUnusableFolderMeansNoProfileRatherThanAFailure()
    {
        Directory.CreateDirectory(folder);
        string notAFolder = Path.Combine(folder, "file");
        File.WriteAllText(notAFolder, "");

        Assert.Null(CompilationProfile.Start(notAFolder, "gen"));
    }

    [Theory]
    [InlineData(new[] { "gen", "--size", "2" }, "gen")]
    [InlineData(new[] { "--verbose", "gen", "--size", "2" }, "gen")]
    [InlineData(new[] { "host" }, "host")]
    [InlineData(new[] { "--mode", "server" }, "game")]
    [InlineData(new string[0], "game")]
    public void EachKindOfRunHasItsOwnProfile(string[] args, string kind) => Assert.Equal(kind, CompilationProfile.KindOf(args));
}
