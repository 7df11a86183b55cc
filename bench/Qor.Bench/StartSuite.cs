using System.Diagnostics;
using System.Globalization;
using Qor.Client;
using Qor.Engine.Assets;
using Qor.Engine.Hosting;
using Qor.Game.Tests.Boot;
using Qor.SL;
using Qor.Test;
using SL;

namespace Qor.Bench;

/// <summary>
/// Time from the single-player panel's Start to the game screen, on the real clock, with the authored client
/// (boot, interface, overlay with its 100 ms waits between stages, batching, character, camera and sea);
/// without a window, so drawing the overlay is not counted. Default seed, medians of the runs.
/// Usage: start [sizes, default 2,4] [runs, default 3]
/// </summary>
[BenchSuite("start")]
public static class StartSuite
{
    public static int Run(string[] args)
    {
        var sizes = args.Length > 0 ? args[0].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray() : [2, 4];
        int runs = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 3;
        var database = RepoResources.Open();
        ClientSettings.FilePath = Path.Combine(Path.GetTempPath(), $"qor-bench-settings-{Environment.ProcessId}.json");
        Console.WriteLine($"Start to game screen, default seed, {runs} runs per size, {Environment.ProcessorCount} cores, load {LoadAverage.Now()}");
        Console.WriteLine($"{"size",4} {"cells",9} {"median s",9} {"min s",7} {"max s",7} {"waits s",8}");
        foreach (int size in sizes)
        {
            var times = new List<double>();
            for (int run = 0; run < runs; run++) times.Add(OneStart(database, size));
            times.Sort();
            // Nine waits of 100 ms: one per stage, one after the last, one after "Place Player".
            Console.WriteLine($"{size,4} {WorldSizes.Get(size).WorldSize + "^2",9} {times[times.Count / 2],9:0.00} {times[0],7:0.00} {times[^1],7:0.00} {0.9,8:0.0}");
        }
        return 0;
    }

    private static double OneStart(AssetDatabase database, int size)
    {
        using var host = new TestHost();
        host.Runtime.Assets = database;
        database.Install(host.Runtime);
        BootConfig.InitInstance(database.Load<BootConfig>(BootConfig.ResourceName));
        SinglePlayerWorldCreator.AutoStart = (size, new WGParams().RandomValue);
        host.Runtime.Scenes.LoadNow(0);
        var gameScreen = ClientHelper.UI.GameScreen;
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (UIScreenManager.I.CurrentScreen != gameScreen)
        {
            if (UIScreenManager.I.LoadingBackButton is { SceneObject.ActiveInHierarchy: true })
                throw new InvalidOperationException($"The creation failed: {UIScreenManager.I.LoadingText}");
            double now = clock.Elapsed.TotalSeconds;
            host.Runtime.Pass(now - last);
            last = now;
            Thread.Sleep(1);
        }
        double seconds = clock.Elapsed.TotalSeconds;
        ClientWorld.Clear();
        host.Runtime.Shutdown();
        GC.Collect();
        return seconds;
    }
}
