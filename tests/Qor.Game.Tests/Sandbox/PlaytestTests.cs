using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Qor.Engine.Hosting;
using Qor.Game.Tests.CommandLine;
using Qor.Test;
using StbImageSharp;

namespace Qor.Game.Tests.Sandbox;

/// <summary>
/// The built game played by a script in a real window: <c>play --size 0 --seed 5</c> drops the character into
/// the sea off the island, the script turns it towards the island, swims it ashore with the on-screen
/// joystick, jumps twice and turns; the report must show it standing on the ground well away from where it
/// landed, and the screenshot must show sky, land, props and sea.
/// </summary>
public sealed class PlaytestTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private const string OwnDisplay = "/usr/bin/xvfb-run";

    private readonly string folder = Directory.CreateTempSubdirectory("qor-playtest-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [DisplayFact]
    public async Task AScriptedPlayerSwimsAshoreWalksJumpsAndTurnsOnTheSmallestIsland()
    {
        string report = Path.Combine(folder, "report.json");
        string shot = Path.Combine(folder, "shot.png");
        string script = Path.Combine(AppContext.BaseDirectory, "Sandbox", "playtest-size0-seed5.txt");
        // A display of its own where one can be made: a window that another test opens on a shared display
        // takes the focus, and a game that loses the focus pauses, as it should.
        var info = new ProcessStartInfo(File.Exists(OwnDisplay) ? OwnDisplay : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (File.Exists(OwnDisplay))
            foreach (var arg in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) info.ArgumentList.Add(arg);
        foreach (var arg in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Qor.dll"), "play", "--size", "0", "--seed", "5", "--input-script", script,
                     "--screenshot", shot, "--screenshot-at", "17", "--report", report, "--quit-after", "24",
                 })
            info.ArgumentList.Add(arg);
        // The player's own settings (sensitivity, inverted look) must not steer the script, nor the run touch their data.
        info.Environment["XDG_CONFIG_HOME"] = folder;
        info.Environment["HOME"] = folder;
        info.Environment["XDG_DATA_HOME"] = folder;
        using var game = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        try
        {
            using var timeout = new CancellationTokenSource(Patience);
            await game.WaitForExitAsync(timeout.Token);
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {await errors}");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }

        using var json = JsonDocument.Parse(await File.ReadAllTextAsync(report));
        var root = json.RootElement;
        Assert.Equal("GameScreen", root.GetProperty("screen").GetString());
        var player = root.GetProperty("player");
        Assert.Equal("OnGround", player.GetProperty("surfState").GetString());
        var position = player.GetProperty("position").EnumerateArray().Select(p => p.GetSingle()).ToArray();
        using (new TestHost())
        {
            var dropped = SinglePlayerWorldCreator.PlacementPoint(SinglePlayerWorldCreator.Params(0, 5), 5);
            float travelled = Vector2.Distance(new Vector2(dropped.X, dropped.Z), new Vector2(position[0], position[2]));
            Assert.True(travelled > 20f, $"the character stands {travelled} units from where it was dropped, at {string.Join(", ", position)}");
        }
        Assert.True(root.GetProperty("frames").GetInt64() > 100);
        Assert.True(root.GetProperty("drawCalls").GetInt32() > 0);
        Assert.True(root.GetProperty("trianglesDrawn").GetInt32() > 1000);

        var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlue);
        var seen = Classify(image);
        Assert.True(seen.Sky > 0.05, $"sky {seen}");
        Assert.True(seen.Land > 0.10, $"land {seen}");
        Assert.True(seen.Foliage > 0.01, $"props {seen}");
        Assert.True(seen.Sea > 0.01, $"sea {seen}");
    }

    /// <summary>Shares of the image that read as sky (light blue, top half), land (sand, rock, grass), foliage (dark green) and sea (deep blue, lower half).</summary>
    private static (double Sky, double Land, double Foliage, double Sea) Classify(ImageResult image)
    {
        long sky = 0, land = 0, foliage = 0, sea = 0;
        long total = (long)image.Width * image.Height;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                int i = (y * image.Width + x) * 3;
                int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
                bool upper = y < image.Height / 2;
                if (upper && b > 170 && b > r + 40 && b > g + 10) sky++;
                else if (!upper && b > r + 30 && b > g && b < 200 && r < 120) sea++;
                else if (g > r + 15 && g > b + 15 && g < 150) foliage++;
                else if (r >= b && g >= b) land++;
            }
        return ((double)sky / total, (double)land / total, (double)foliage / total, (double)sea / total);
    }
}
