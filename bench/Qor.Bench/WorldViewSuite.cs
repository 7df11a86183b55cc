using System.Diagnostics;
using System.Numerics;
using Qor.Client;
using Qor.Engine.Core;
using Qor.Engine.Hosting;
using Qor.SL;

namespace Qor.Bench;

/// <summary>
/// The networked client's world view under a steady stream: 100 shown objects moved 5 times a second (500
/// position frames a second), fed to the client's processor in 1024-byte blocks as its connection reads
/// them, with 20 ms frames in between. Reports the cost per frame, the bytes allocated per position frame
/// (the decoded record and its payload copy) and the memory still held after a collection, at the start
/// and after every simulated minute, which must stay flat.
/// Usage: worldview [simulated minutes, default 5] [objects, default 100]
/// </summary>
[BenchSuite("worldview")]
public static class WorldViewSuite
{
    public static int Run(string[] args)
    {
        int minutes = args.Length > 0 && int.TryParse(args[0], out int m) ? m : 5;
        int objects = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 100;
        var deer = new AnimalConfig { Id = 100, AssetName = "Deer", Template = SceneObject.CreateTemplate("DeerView") };
        BootConfig.InitInstance(new BootConfig
        {
            SLRootConfig = new SLRootConfig
            {
                SimulationSettings = new SimulationSettings(),
                Configs = new ConfigsRoster { AllConfigs = [deer] },
            },
        });
        using var host = new TestHost();
        var client = new MessageProcessor();
        client.Init();
        var world = new SceneObject("World").AddComponent<WorldController>();
        world.Init(new WorldData { CurrentTime = new DateTime(2024, 6, 1) }, client);

        var server = new MessageProcessor();
        server.Init();
        var frames = new List<byte[]>();
        server.OnSend += frames.Add;
        for (int i = 0; i < objects; i++)
            server.PlayerAddVisibleHandler.Send(new PlayerAddVisibleData { ModelId = i, Config = deer, Position = new Vector3(i, 0, 0) });
        Feed(client, frames);
        frames.Clear();
        // One pass of the server's stream (every object moved once), as the bytes a read delivers.
        for (int i = 0; i < objects; i++)
            server.ObjectUpdatePositionHandler.Send(new ObjectUpdatePosition { ModelId = i, Position = new Vector3(i, 1, 2), Rotation = new Vector3(0, 90, 0) });
        var pass = frames.SelectMany(f => f).ToArray();

        Console.WriteLine($"{objects} shown objects, {objects * 5} position frames a second, 20 ms frames; {minutes} simulated minutes");
        Console.WriteLine($"{"minute",6} {"frames applied",15} {"µs per frame",13} {"alloc B/position",17} {"held after GC",14} {"views",6}");
        Report(0, 0, 0, 0, world);
        var block = new byte[1024];
        long applied = 0;
        for (int minute = 1; minute <= minutes; minute++)
        {
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            long framesThisMinute = 0;
            for (int second = 0; second < 60; second++)
            {
                for (int step = 0; step < 5; step++)
                {
                    for (int offset = 0; offset < pass.Length; offset += block.Length)
                    {
                        int count = Math.Min(block.Length, pass.Length - offset);
                        Buffer.BlockCopy(pass, offset, block, 0, count);
                        client.TryParse(block, count);
                    }
                    framesThisMinute += objects;
                    for (int frame = 0; frame < 10; frame++) host.Step(); // 200 ms of 20 ms frames
                }
            }
            clock.Stop();
            applied += framesThisMinute;
            double perFrameMicros = clock.Elapsed.TotalMilliseconds * 1000 / (60 * 50);
            double allocPerPosition = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)framesThisMinute;
            Report(minute, applied, perFrameMicros, allocPerPosition, world);
        }
        return world.DroppedCount == 0 && world.VisibleCount == objects ? 0 : 1;
    }

    private static void Feed(MessageProcessor client, List<byte[]> frames)
    {
        foreach (var frame in frames) client.TryParse(frame, frame.Length);
    }

    private static void Report(int minute, long applied, double perFrameMicros, double allocPerPosition, WorldController world)
    {
        long held = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine($"{minute,6} {applied,15:N0} {perFrameMicros,13:0.0} {allocPerPosition,17:0.0} {held / 1024.0,11:N0} KB {world.VisibleCount,6}");
    }
}
