/*
 * Measures the cost of the message protocol, first in memory and then over a loopback socket. Run
 * creates an engine host, publishes the roster, and takes each entry of Messages in turn: its send
 * action produces a sample frame, MeasureParse feeds copies of that frame to a fresh processor,
 * and MeasureSend repeats the send. The sending side shares one static processor, whose OnSend
 * callback keeps just the latest frame in SentFrames. MeasureLoopback runs last, with a host of
 * its own, and uses peer tasks to flood and then drain one connection.
 */
using System.Diagnostics;
using System.Numerics;
using Qor.Engine.Hosting;
using Qor.Game.Tests.Protocol;
using Qor.SL;

namespace Qor.Bench;

/// <summary>
/// The message protocol: frames parsed per second and bytes allocated per frame for each message type (fed in
/// 1024-byte blocks, as a connection reads them, with one subscriber so that every frame is decoded), frames
/// framed per second by each handler's Send, and frames per second through one loopback connection in each direction.
/// Usage: protocol [seconds per measurement, default 0.5]
/// </summary>
[BenchSuite("protocol")]
public static class ProtocolSuite
{
    /// <summary>
    /// Subscribers store the decoded message here, so each result is really used and stays
    /// reachable until the next one replaces it.
    /// </summary>
    private static object? sink;

    public static int Run(string[] args)
    {
        // The invariant culture makes "0.5" read the same on every machine; text that is not a
        // number falls back to half a second.
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 0.5;
        // The published roster belongs to an engine.
        using var host = new TestHost();
        // Must run after the host exists and before the first message is sent, since PlayerInit
        // and PlayerAddVisible carry configs from this roster.
        PublishRoster();
        Console.WriteLine($"Parsing and sending, one core, {seconds:0.##} s per row");
        Console.WriteLine($"{"message",-22} {"frame B",8} {"parsed/s",12} {"alloc B/frame",14} {"sent/s",12} {"alloc B/send",13}");
        foreach (var (name, send, subscribe) in Messages())
        {
            // Sender hands out the shared processor and list, not new ones. The frame has to be
            // picked up right after this send, because the next send through the processor
            // replaces the list's content.
            var (_, sent) = Sender();
            send(SenderProcessor);
            var frame = sent[^1];
            var (parsedPerSecond, parseAlloc) = MeasureParse(frame, subscribe, seconds);
            var (sentPerSecond, sendAlloc) = MeasureSend(send, seconds);
            Console.WriteLine($"{name,-22} {frame.Length,8} {parsedPerSecond,12:N0} {parseAlloc,14:0.0} {sentPerSecond,12:N0} {sendAlloc,13:0.0}");
        }
        Console.WriteLine();
        MeasureLoopback(seconds);
        return 0;
    }

    /// <summary>
    /// Static initialisers run in textual order, so SentFrames is still null while CreateSender
    /// runs. That works because the callback reads the field only when a frame is sent, by which
    /// time the list exists.
    /// </summary>
    private static readonly MessageProcessor SenderProcessor = CreateSender();
    private static readonly List<byte[]> SentFrames = [];

    private static MessageProcessor CreateSender()
    {
        var processor = new MessageProcessor();
        processor.Init();
        processor.OnSend += frame =>
        {
            // Clearing keeps the list's capacity, so millions of sends neither pile up frames nor
            // add list growth to the bytes counted per send.
            if (SentFrames.Count > 0) SentFrames.Clear();
            SentFrames.Add(frame);
        };
        return processor;
    }

    private static (MessageProcessor, List<byte[]>) Sender() => (SenderProcessor, SentFrames);

    private static readonly HumanConfig player = new() { Id = 1, AssetName = "Player" };
    private static readonly AnimalConfig wolf = new() { Id = 2, AssetName = "Wolf" };

    private static void PublishRoster() => BootConfig.InitInstance(new BootConfig
    {
        SLRootConfig = new SLRootConfig { Configs = new ConfigsRoster { PlayerConfig = player, AllConfigs = [player, wolf] } },
    });

    /// <summary>
    /// Yields one row per message type. The send and subscribe actions of a row must use the same
    /// handler, since the frame made by the first is parsed by a processor that has only the second
    /// attached. The message object is built inside the send action, so it is created anew on every
    /// call.
    /// </summary>
    private static IEnumerable<(string Name, Action<MessageProcessor> Send, Action<MessageProcessor> Subscribe)> Messages()
    {
        var position = new Vector3(123.5f, 4.25f, -87f);
        var rotation = new Vector3(0, 135, 0);
        yield return ("AuthorisationData", p => p.AuthorisationDataHandler.Send(new AuthorisationData { PlayerID = "5F3A9C0D21E4B7A8", LoginTicket = new string('t', 120), Version = "0.0.1" }),
            p => p.AuthorisationDataHandler.OnReceived += d => sink = d);
        yield return ("AuthorisationResult", p => p.AuthorisationResultDataHandler.Send(new AuthorisationResultData { Result = AuthorisationResultData.Results.Successfully }),
            p => p.AuthorisationResultDataHandler.OnReceived += d => sink = d);
        yield return ("WorldData", p => p.WorldDataHandler.Send(new WorldData { CurrentTime = new DateTime(2024, 6, 1, 12, 0, 0) }),
            p => p.WorldDataHandler.OnReceived += d => sink = d);
        yield return ("PlayerInit", p => p.PlayerInitDataHandler.Send(new PlayerInitData { Config = player, Position = position, Rotation = rotation }),
            p => p.PlayerInitDataHandler.OnReceived += d => sink = d);
        yield return ("PlayerUpdatePosition", p => p.PlayerUpdatePosHandler.Send(new PositionData { Position = position, Rotation = rotation }),
            p => p.PlayerUpdatePosHandler.OnReceived += d => sink = d);
        yield return ("PlayerAddVisible", p => p.PlayerAddVisibleHandler.Send(new PlayerAddVisibleData { ModelId = -2147480000, Config = wolf, Position = position, Rotation = rotation }),
            p => p.PlayerAddVisibleHandler.OnReceived += d => sink = d);
        yield return ("PlayerRemoveVisible", p => p.PlayerRemoveVisibleHandler.Send(-2147480000),
            p => p.PlayerRemoveVisibleHandler.OnReceived += id => removed += id);
        yield return ("ObjectUpdatePosition", p => p.ObjectUpdatePositionHandler.Send(new ObjectUpdatePosition { ModelId = -2147480000, Position = position, Rotation = rotation }),
            p => p.ObjectUpdatePositionHandler.OnReceived += d => sink = d);
        yield return ("ObjectSpawnData", p => p.ObjectSpawnViewDataHandler.Send(new ObjectSpawnData { LocalID = 3, ConfigID = 2, Position = position, Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f) }),
            p => p.ObjectSpawnViewDataHandler.OnReceived += d => sink = d);
        yield return ("ObjectDestroy", p => p.ObjectDestroyViewHandler.Send(new ObjectDestroyView { LocalID = 3 }),
            p => p.ObjectDestroyViewHandler.OnReceived += d => sink = d);
    }

    /// <summary>
    /// Sums the ids from PlayerRemoveVisible. Putting an id in the object field would box it and
    /// inflate the bytes per frame; a long is needed because two ids of -2147480000 already exceed
    /// the range of an int.
    /// </summary>
    private static long removed;

    /// <summary>Parses 1024-byte blocks (or one frame, when longer) of copies of <paramref name="frame"/>.</summary>
    private static (double PerSecond, double AllocPerFrame) MeasureParse(byte[] frame, Action<MessageProcessor> subscribe, double seconds)
    {
        // Only whole frames go into a block: with a 1024-byte buffer, a 13-byte frame fits 78
        // times and fills 1014 bytes. A frame longer than the buffer gives 0, which is raised to
        // 1.
        int perBlock = Math.Max(1, TCPMessageHandler.ReadBufferSize / frame.Length);
        var block = new byte[perBlock * frame.Length];
        for (int i = 0; i < perBlock; i++) frame.CopyTo(block, i * frame.Length);
        var processor = new MessageProcessor();
        processor.Init();
        subscribe(processor);
        for (int i = 0; i < 2000; i++) processor.TryParse(block, block.Length); // warm up

        long frames = 0;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Checking the clock once per 256 blocks keeps its cost out of the result. The loop
            // may overrun the requested time, so the rate is divided by the time really elapsed.
            // Any other parse result stops the benchmark, as the count would be wrong.
            for (int i = 0; i < 256; i++)
                if (processor.TryParse(block, block.Length) != MessageProcessor.ParseResult.Parsed)
                    throw new InvalidOperationException("A benchmark block did not parse.");
            frames += 256L * perBlock;
        }
        double elapsed = clock.Elapsed.TotalSeconds;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        return (frames / elapsed, (double)allocated / frames);
    }

    /// <summary>
    /// Calls the send action on the shared processor, so the figures include building the message
    /// as well as framing it. For AuthorisationData that means a new 120-character ticket, at least
    /// 240 bytes, on each send. The allocation counter follows the current thread only.
    /// </summary>
    private static (double PerSecond, double AllocPerFrame) MeasureSend(Action<MessageProcessor> send, double seconds)
    {
        for (int i = 0; i < 2000; i++) send(SenderProcessor);
        long frames = 0;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            for (int i = 0; i < 1024; i++) send(SenderProcessor);
            frames += 1024;
        }
        double elapsed = clock.Elapsed.TotalSeconds;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        return (frames / elapsed, (double)allocated / frames);
    }

    /// <summary>
    /// One connection on 127.0.0.1, its engine stepped as fast as it goes: a peer thread floods it with
    /// 13-byte position frames, then the connection sends frames to a peer thread that drains them.
    /// </summary>
    private static void MeasureLoopback(double seconds)
    {
        using var loopback = new Loopback();
        var host = loopback.Host;
        var connection = loopback.Connection;
        loopback.Start();
        long received = 0;
        connection.MessageProcessor.PlayerUpdatePosHandler.OnReceived += _ => received++;

        var (_, sent) = Sender();
        SenderProcessor.PlayerUpdatePosHandler.Send(new PositionData { Position = Vector3.One });
        var frame = sent[^1];
        // Joins 5000 frames, 65,000 bytes at 13 bytes each, so that the peer makes few large
        // writes and is less likely to be what limits the rate.
        var flood = new byte[frame.Length * 5000];
        for (int i = 0; i < 5000; i++) frame.CopyTo(flood, i * frame.Length);
        var peerStream = loopback.PeerStream;
        using var stop = new CancellationTokenSource();
        var writer = Task.Run(() =>
        {
            try
            {
                while (!stop.IsCancellationRequested) peerStream.Write(flood);
            }
            catch (IOException)
            {
            }
        });

        long passesBefore = host.Runtime.PassCount;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) host.Step();
        double elapsed = clock.Elapsed.TotalSeconds;
        long passes = host.Runtime.PassCount - passesBefore;
        Console.WriteLine("One loopback connection, engine stepped as fast as it goes");
        Console.WriteLine($"  receiving: {received / elapsed,12:N0} frames/s of {frame.Length} bytes ({passes / elapsed:N0} passes/s, one read of up to {TCPMessageHandler.ReadBufferSize} bytes per pass)");
        // The writer looks at the token only between writes, and a write blocked on a full socket
        // ends only when the engine reads on. That is why the host is stepped further, for at most
        // two seconds.
        stop.Cancel();

        // Drain what the writer still sends so that the connection is idle before the send measurement.
        var drainUntil = Stopwatch.StartNew();
        while (!writer.IsCompleted && drainUntil.Elapsed.TotalSeconds < 2) host.Step();

        // Keeps emptying the peer's side, because unread bytes would fill the socket buffers and
        // stall the connection's writes. The task ends when Read returns 0 or the stream is closed
        // under it.
        var reader = Task.Run(() =>
        {
            var buffer = new byte[65536];
            try
            {
                while (peerStream.Read(buffer) > 0) { }
            }
            catch (Exception ended) when (ended is IOException or ObjectDisposedException)
            {
            }
        });
        const int queued = 200_000;
        // All frames are queued before the clock restarts, so framing them is not timed. At one
        // frame per pass, 200,000 frames need as many passes, or about 6,700 per second to finish
        // within the 30-second limit; frames still pending then are subtracted from the rate.
        for (int i = 0; i < queued; i++) connection.MessageProcessor.PlayerRemoveVisibleHandler.Send(i);
        clock.Restart();
        passesBefore = host.Runtime.PassCount;
        while (connection.PendingFrames > 0 && clock.Elapsed.TotalSeconds < 30) host.Step();
        elapsed = clock.Elapsed.TotalSeconds;
        passes = host.Runtime.PassCount - passesBefore;
        Console.WriteLine($"  sending:   {(queued - connection.PendingFrames) / elapsed,12:N0} frames/s of 5 bytes ({passes / elapsed:N0} passes/s, one frame written per pass)");
        // The connection's close ends the reader's stream; only then does the peer close its own side.
        connection.Dispose();
        // Waits at most two seconds for the reader to see the end of the stream, so a stuck reader
        // cannot hang the benchmark.
        reader.Wait(2000);
        loopback.Peer.Close();
        GC.KeepAlive(sink);
        GC.KeepAlive(removed);
    }
}
