/*
 * Most tests call the command line inside the test process, with Console.Out and Console.Error
 * swapped for string writers, and assert on the exit code and the captured text. The console is
 * process-wide state, so the constructor redirects it and Dispose must put it back. The one full
 * generation starts a child process instead and reads its pipes, leaving the string writers
 * unused.
 */
using System.Diagnostics;
using Qor.Game.Tests.Boot;
using SL;
using StbImageSharp;

namespace Qor.Game.Tests.CommandLine;

/// <summary><c>gen --preview</c>, run in this process with its standard streams captured.</summary>
[Collection(BootCollection.Name)]
public sealed class GenPreviewCommandTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qor-preview-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter output = new();
    private readonly StringWriter errors = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the real writers and
    /// not the string writers.
    /// </summary>
    private readonly TextWriter previousOutput = Console.Out;
    private readonly TextWriter previousErrors = Console.Error;

    public GenPreviewCommandTests()
    {
        Directory.CreateDirectory(folder);
        Console.SetOut(output);
        Console.SetError(errors);
    }

    public void Dispose()
    {
        // The writers go back first, so that a failing folder deletion cannot leave later tests
        // writing into this instance's buffers.
        Console.SetOut(previousOutput);
        Console.SetError(previousErrors);
        Directory.Delete(folder, recursive: true);
    }

    private static int Run(params string[] args) => App.Commands.CommandLine.Run(["gen", .. args]);

    [Theory]
    [InlineData("", "the output path is empty")]
    [InlineData("{folder}", "is a folder")]
    [InlineData("{folder}/", "is a folder")]
    [InlineData("{folder}/missing/island.png", "does not exist")]
    [InlineData("/proc/island.png", "cannot write into the folder")]
    public void AnUnusablePreviewPathFailsWithOneLineBeforeAnyWork(string path, string reason)
    {
        // Exit code 1 is for a path that cannot be used; wrong usage of the options gives 2, as
        // the props test below shows.
        Assert.Equal(1, Run("--size", "0", "--preview", path.Replace("{folder}", folder)));

        var lines = errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("gen: --preview: ", lines[0]);
        Assert.Contains(reason, lines[0]);
        Assert.Equal("", output.ToString());
        // The refused run must leave nothing behind, neither a picture nor the missing folder.
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
    }

    /// <summary>
    /// Runs as its own process: other tests publish their own generator settings in this one, and a whole
    /// generation must see the shipped ones.
    /// </summary>
    [Fact]
    public async Task ThePreviewIsWrittenInPlaceOfAnOldFileWithTreesAndRocksAsDots()
    {
        string path = Path.Combine(folder, "island.png");
        // This text is no PNG, so decoding the file later proves that it was replaced.
        File.WriteAllText(path, "an older file");

        using var gen = Process.Start(GameProcess.Info("gen", "--size", "0", "--preview", path, "--preview-props"))!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Both pipes are read while the process runs: a full pipe that nobody drains would block
        // the child, and the wait for its exit would run into the timeout.
        var stdout = gen.StandardOutput.ReadToEndAsync(timeout.Token);
        var stderr = gen.StandardError.ReadToEndAsync(timeout.Token);
        await gen.WaitForExitAsync(timeout.Token);

        Assert.True(gen.ExitCode == 0 && await stderr == "", await stderr);
        Assert.Contains("50 x 50 px", await stdout);
        Assert.Equal([path], Directory.GetFiles(folder));
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        Assert.Equal((50, 50), (image.Width, image.Height));
        // Counts exact colour matches, three bytes to a pixel, row by row. The pixel at column 1
        // of row 1 has i = 51 and its red, green and blue at bytes 153 to 155.
        int Count(Qor.Engine.Geometry.Color32 c) => Enumerable.Range(0, 50 * 50)
            .Count(i => image.Data[3 * i] == c.R && image.Data[3 * i + 1] == c.G && image.Data[3 * i + 2] == c.B);
        Assert.True(Count(PreviewPalette.Tree) > 0, "no tree dots");
        Assert.True(Count(PreviewPalette.Rock) > 0, "no rock dots");
    }

    [Fact]
    public void TheHelpExplainsThePreviewColours()
    {
        Assert.Equal(0, Run("--help"));
        Assert.Contains("--preview <file.png>", output.ToString());
        Assert.Contains("sea, darker where deeper", output.ToString());
        Assert.Contains("GrassColor", output.ToString());
    }

    [Fact]
    public void PropsWithoutAPreviewAreAUsageError()
    {
        Assert.Equal(2, Run("--size", "0", "--preview-props"));
        Assert.Contains("--preview-props needs --preview", errors.ToString());
    }
}
