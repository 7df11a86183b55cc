/*
 * Each test starts the program through Start or StartWithDataIn, reads its redirected streams,
 * waits for its exit under a time limit and then checks the exit code and what the run printed or
 * wrote. Standard error is read from the start, both to keep the pipe from filling and to explain
 * a failed exit code. The server and window tests kill a process that is still running in their
 * finally blocks, so a failed assertion leaves none behind. DisplayFactAttribute decides whether a
 * test that needs a window runs at all.
 */
using System.Diagnostics;
using Qor.Engine.Desktop;
using Qor.Game.Tests.Boot;
using StbImageSharp;

namespace Qor.Game.Tests.CommandLine;

/// <summary>The built program as its own process: the dedicated server's start lines and signal shutdown, the window's screenshot.</summary>
public class ProgramProcessTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private static Process Start(params string[] args) => StartWithDataIn(null, args);

    /// <param name="dataFolder">The user's data folder for the run (<c>XDG_DATA_HOME</c>); null: the test run's own.</param>
    private static Process StartWithDataIn(string? dataFolder, params string[] args)
    {
        var info = GameProcess.Info(args);
        // Set on the child's own environment, so the test process and tests running beside it are
        // unaffected.
        if (dataFolder is not null) info.Environment["XDG_DATA_HOME"] = dataFolder;
        return Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
    }

    [Fact]
    public async Task TheServerPrintsItsStartLinesKeepsRunningAndEndsCleanlyOnSigterm()
    {
        using var server = Start("--mode", "server");
        var errors = server.StandardError.ReadToEndAsync();
        try
        {
            using var timeout = new CancellationTokenSource(Patience);
            // The two lines must be the first on standard output and in this order; any other line
            // before them fails the test.
            Assert.Equal("enter world", await server.StandardOutput.ReadLineAsync(timeout.Token));
            Assert.Equal("gameStarted", await server.StandardOutput.ReadLineAsync(timeout.Token));
            // Half a second of grace, so that a server which prints its lines and then exits is
            // caught by the next check.
            await Task.Delay(500);
            Assert.False(server.HasExited, "the server ended by itself");

            // SIGTERM lets the server run its shutdown, which Process.Kill would not: the exit
            // code 0 and the "Server stop" line depend on that.
            using (var kill = Process.Start("kill", ["-TERM", server.Id.ToString()])) await kill.WaitForExitAsync(timeout.Token);
            await server.WaitForExitAsync(timeout.Token);

            Assert.Equal(0, server.ExitCode);
            // The read completes only when the stream closes, so it is awaited after the exit;
            // awaiting it earlier would hang on a running server.
            string log = await errors;
            Assert.Contains("Server start", log);
            Assert.Contains("Server stop", log);
        }
        finally
        {
            if (!server.HasExited) server.Kill();
        }
    }

    [Fact]
    public async Task AGenerationLeavesACompilationProfileAndTheNextOneCompilesFromItToTheSameIsland()
    {
        string data = Path.Combine(Path.GetTempPath(), "qor-data-" + Guid.NewGuid().ToString("N"));
        string folder = Path.Combine(data, "qor", "compilation");
        try
        {
            var hashes = new List<string>();
            // Both runs share one data folder that does not exist before the first. Run 0
            // therefore starts without a profile, and run 1 finds the one that run 0 left.
            for (int run = 0; run < 2; run++)
            {
                using var gen = StartWithDataIn(data, "gen", "--size", "0");
                var output = gen.StandardOutput.ReadToEndAsync();
                var errors = gen.StandardError.ReadToEndAsync();
                using var timeout = new CancellationTokenSource(Patience);
                await gen.WaitForExitAsync(timeout.Token);
                Assert.True(gen.ExitCode == 0, await errors);
                // Single also fails the run if it prints no hash line or more than one.
                hashes.Add((await output).Split('\n').Single(line => line.Contains("hashes:")));

                var profile = new FileInfo(Path.Combine(folder, "gen.jitprofile"));
                Assert.True(profile.Exists && profile.Length > 0, $"run {run} left no profile");
                Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
            }
            Assert.Equal(hashes[0], hashes[1]);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [DisplayFact]
    public async Task TheWindowedClientWritesAScreenshotOfTheMainMenuAndEnds()
    {
        string path = Path.Combine(Path.GetTempPath(), $"qor-shot-{Guid.NewGuid():N}.png");
        using var client = Start("--mode", "client", "--quit-after", "2", "--screenshot", path);
        var errors = client.StandardError.ReadToEndAsync();
        try
        {
            using var timeout = new CancellationTokenSource(Patience);
            await client.WaitForExitAsync(timeout.Token);
            Assert.True(client.ExitCode == 0, await errors);

            var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // The top left corner of the main menu is the backdrop's upper sky band.
            var sky = RepoResources.Open().LoadTemplate("MainMenu").Transform.Find("Scenery")!.Find("SkyTop")!.SceneObject
                .GetComponent<Qor.Engine.UI.Panel>()!.Color;
            // Four bytes to a pixel, so column 20 of row 20 in a picture 1280 wide begins at (20 *
            // 1280 + 20) * 4 = 102480, followed by green and blue.
            int corner = (20 * image.Width + 20) * 4;
            // The panel's colour channels run from 0 to 1. Two steps either way allow for
            // rounding: 0.5 becomes 127 and accepts 125 to 129.
            Assert.InRange(image.Data[corner], (int)(sky.R * 255) - 2, (int)(sky.R * 255) + 2);
            Assert.InRange(image.Data[corner + 1], (int)(sky.G * 255) - 2, (int)(sky.G * 255) + 2);
            Assert.InRange(image.Data[corner + 2], (int)(sky.B * 255) - 2, (int)(sky.B * 255) + 2);
        }
        finally
        {
            if (!client.HasExited) client.Kill();
            File.Delete(path);
        }
    }
}

/// <summary>A test that opens a window: skipped, with the reason, where there is no display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // xUnit reports a test as skipped when Skip is not null, so with a display present it must
        // stay unset.
        if (DisplayCheck.MissingDisplayReason() is { } reason) Skip = reason;
    }
}
