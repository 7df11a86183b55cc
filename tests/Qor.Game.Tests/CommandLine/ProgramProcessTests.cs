using System.Diagnostics;
using Qor.Engine.Desktop;
using Qor.Game.Tests.Boot;
using StbImageSharp;

namespace Qor.Game.Tests.CommandLine;

/// <summary>The built program as its own process: the dedicated server's start lines and signal shutdown, the window's screenshot.</summary>
public class ProgramProcessTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Qor.dll"));
        foreach (var arg in args) info.ArgumentList.Add(arg);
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
            Assert.Equal("enter world", await server.StandardOutput.ReadLineAsync(timeout.Token));
            Assert.Equal("gameStarted", await server.StandardOutput.ReadLineAsync(timeout.Token));
            await Task.Delay(500);
            Assert.False(server.HasExited, "the server ended by itself");

            using (var kill = Process.Start("kill", ["-TERM", server.Id.ToString()])) await kill.WaitForExitAsync(timeout.Token);
            await server.WaitForExitAsync(timeout.Token);

            Assert.Equal(0, server.ExitCode);
            string log = await errors;
            Assert.Contains("Server start", log);
            Assert.Contains("Server stop", log);
        }
        finally
        {
            if (!server.HasExited) server.Kill();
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
            int corner = (20 * image.Width + 20) * 4;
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
        if (DisplayCheck.MissingDisplayReason() is { } reason) Skip = reason;
    }
}
