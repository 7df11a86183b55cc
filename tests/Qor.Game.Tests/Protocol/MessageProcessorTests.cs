/*
 * Tests how MessageProcessor turns a byte stream into dispatched messages, wherever the stream is
 * cut. Bytes go in through TryParse, are held until a frame is complete, and then reach the
 * subscribers of the handler for its type; the result is Parsed, Wait or Error.
 * EveryTypeInOneStream supplies a stream with known frame ends, and ParsedWhole gives the records
 * that split deliveries must reproduce. Init has to come first: until then parsing throws and sent
 * frames are dropped.
 */
using Qor.Engine.Hosting;
using System.Numerics;
using Qor.SL;
using static Qor.Game.Tests.Protocol.Frames;
using ParseResult = Qor.SL.MessageProcessor.ParseResult;

namespace Qor.Game.Tests.Protocol;

[Collection(PublishedRosterCollection.Name)]
public sealed class MessageProcessorTests : IDisposable
{
    // Published configurations belong to an engine: each test gets its own.
    private readonly TestHost host = new();

    public MessageProcessorTests() => ProtocolRoster.Publish();

    /// <summary>One frame of every type, and where each ends in the concatenated stream.</summary>
    private static (byte[] Stream, HashSet<int> Ends) EveryTypeInOneStream()
    {
        var (p, sent) = Sender();
        p.AuthorisationDataHandler.Send(new AuthorisationData { PlayerID = "player-1", LoginTicket = "ticket", Version = "0.0.1" });
        p.AuthorisationResultDataHandler.Send(new AuthorisationResultData { Result = AuthorisationResultData.Results.Successfully });
        p.WorldDataHandler.Send(new WorldData { CurrentTime = new DateTime(2024, 5, 6, 7, 8, 9) });
        p.PlayerInitDataHandler.Send(new PlayerInitData { Config = ProtocolRoster.Player, Position = new Vector3(4, 5, 6), Rotation = new Vector3(0, 45, 0) });
        p.PlayerUpdatePosHandler.Send(new PositionData { Position = new Vector3(-7, 8.25f, 9), Rotation = new Vector3(0, 270, 0) });
        p.PlayerAddVisibleHandler.Send(new PlayerAddVisibleData { ModelId = -5, Config = ProtocolRoster.Wolf, Position = Vector3.One });
        p.PlayerRemoveVisibleHandler.Send(-5);
        p.ObjectUpdatePositionHandler.Send(new ObjectUpdatePosition { ModelId = 77, Position = new Vector3(1e6f, -1e-6f, 0) });
        p.ObjectSpawnViewDataHandler.Send(new ObjectSpawnData { LocalID = 255, ConfigID = -1, Rotation = Quaternion.Identity });
        p.ObjectDestroyViewHandler.Send(new ObjectDestroyView { LocalID = 255 });
        // A second variable-length frame, with two empty texts, closes the stream, so its last
        // bytes are also covered by the split tests.
        p.AuthorisationDataHandler.Send(new AuthorisationData { PlayerID = "", LoginTicket = "x", Version = "" });
        var ends = new HashSet<int>();
        int at = 0;
        // Records the offset just behind each frame. The first frame is 2 + 21 = 23 bytes and the
        // second 2, so the set begins with 23 and 25, and its last entry is the stream length.
        foreach (var frame in sent) ends.Add(at += frame.Length);
        return (Concat(sent), ends);
    }

    private static List<string> ParsedWhole(byte[] stream)
    {
        var whole = new RecordingProcessor();
        Assert.Equal(ParseResult.Parsed, whole.Parse(stream));
        return whole.Received;
    }

    [Fact]
    public void SeveralFramesInOneBlockAreDispatchedInOrder()
    {
        var (stream, ends) = EveryTypeInOneStream();
        var received = ParsedWhole(stream);
        // Frames are never empty, so their end offsets are distinct and the set holds one for each
        // frame.
        Assert.Equal(ends.Count, received.Count);
        Assert.Equal(
            ["auth", "result", "world", "init", "pos", "add", "remove", "object", "spawn", "destroy", "auth"],
            received.Select(r => r.Split(' ')[0]));
    }

    [Fact]
    public void StreamSplitAtAnyByteGivesTheSameRecords()
    {
        var (stream, ends) = EveryTypeInOneStream();
        var expected = ParsedWhole(stream);
        // Both parts hold at least one byte; the loop stops before the full length.
        for (int split = 1; split < stream.Length; split++)
        {
            var receiver = new RecordingProcessor();
            // The second argument limits how much of the array is taken, so only the first part is
            // fed in although the whole stream is passed.
            var first = receiver.Processor.TryParse(stream, split);
            // Parsed means that nothing is left over. A cut inside a frame gives Wait, even when
            // earlier frames in the same call were dispatched.
            Assert.Equal(ends.Contains(split) ? ParseResult.Parsed : ParseResult.Wait, first);
            Assert.Equal(ends.Count(end => end <= split), receiver.Received.Count);
            Assert.Equal(ParseResult.Parsed, receiver.Parse(stream[split..]));
            Assert.Equal(expected, receiver.Received);
            Assert.Equal(0, receiver.Processor.ReceivedCount);
        }
    }

    [Fact]
    public void StreamFedByteByByteGivesTheSameRecords()
    {
        var (stream, ends) = EveryTypeInOneStream();
        var receiver = new RecordingProcessor();
        for (int i = 0; i < stream.Length; i++)
        {
            var result = receiver.Parse([stream[i]]);
            // After this byte i + 1 bytes have been fed, the same measure that the end offsets
            // use.
            Assert.Equal(ends.Contains(i + 1) ? ParseResult.Parsed : ParseResult.Wait, result);
        }
        Assert.Equal(ParsedWhole(stream), receiver.Received);
    }

    [Theory]
    [InlineData("04 0000803F 00000040 0000", "4040 40", 1)] // type byte and 10 bytes of a 13-byte payload
    [InlineData("05 01000000 0C00 0000803F 00", "000040 00004040 80", 1)] // 19-byte payload cut after 10
    [InlineData("00", "02 40 40", 1)] // only the type byte of a variable-length frame
    [InlineData("00 02 40", "40", 1)]
    [InlineData("06 02010000 06", "03020100", 2)] // a complete frame and the first byte of the next
    public void PartialFrameWaitsForTheCallThatCompletesIt(string first, string rest, int frames)
    {
        var receiver = new RecordingProcessor();
        Assert.Equal(ParseResult.Wait, receiver.Parse(Hex(first)));
        // Complete frames ahead of the cut are dispatched at once, so in the last row one record
        // is already there while the result is still Wait.
        Assert.Equal(frames - 1, receiver.Received.Count);
        Assert.Equal(ParseResult.Parsed, receiver.Parse(Hex(rest)));
        Assert.Equal(frames, receiver.Received.Count);
    }

    [Fact]
    public void EmptyVariableLengthFrameIsConsumedWithItsTwoBytes()
    {
        var processor = new MessageProcessor();
        processor.Init();
        // The empty text is followed by a destroy frame, 9 and 7. If the empty frame took more or
        // fewer than two bytes, these would be misread. Nobody subscribes here, which matters
        // because decoding an empty authorisation text would throw.
        Assert.Equal(ParseResult.Parsed, processor.TryParse([0, 0, 9, 7], 4));
        Assert.Equal(0, processor.ReceivedCount);
    }

    /// <summary>
    /// Types run from 0 to 9, so 0A is the first unknown one.
    /// </summary>
    [Theory]
    [InlineData("0A")]
    [InlineData("FF 00 01")]
    [InlineData("06 02010000 C8 06")] // a frame, then garbage: the frame is dispatched, the rest stays
    public void UnknownTypeByteIsAnErrorAndConsumesNothing(string hex)
    {
        var bytes = Hex(hex);
        var receiver = new RecordingProcessor();
        Assert.Equal(ParseResult.Error, receiver.Parse(bytes));
        int dispatched = receiver.Received.Count;
        // Only the dispatched frames, five bytes each, leave the buffer. In the last row 7 - 5
        // leaves the two bytes C8 and 06.
        Assert.Equal(bytes.Length - 5 * dispatched, receiver.Processor.ReceivedCount);
        // Nothing behind the bad byte is ever dispatched: the stream cannot resynchronise.
        Assert.Equal(ParseResult.Error, receiver.Parse(Hex("06 02010000")));
        Assert.Equal(dispatched, receiver.Received.Count);
    }

    [Fact]
    public void TryParseBeforeInitFailsAndStoresNothing()
    {
        var processor = new MessageProcessor();
        var error = Assert.Throws<InvalidOperationException>(() => processor.TryParse([6, 1, 0, 0, 0], 5));
        Assert.Equal("Please Init first MessageProcessor", error.Message);
        processor.Init();
        // Shows that the five refused bytes were not kept for later.
        Assert.Equal(0, processor.ReceivedCount);
        // Empty input with nothing held counts as Parsed, not Wait.
        Assert.Equal(ParseResult.Parsed, processor.TryParse([], 0));
    }

    [Fact]
    public void FramesSentBeforeInitAreDropped()
    {
        var processor = new MessageProcessor();
        var sent = new List<byte[]>();
        // Subscribed before Init, so the missing first frame is due to the processor and not to a
        // late listener.
        processor.OnSend += sent.Add;
        processor.PlayerRemoveVisibleHandler.Send(1);
        Assert.Empty(sent);
        processor.Init();
        processor.PlayerRemoveVisibleHandler.Send(2);
        // Only id 2 arrives; Init does not send the earlier frame afterwards.
        Assert.Equal("0602000000", Hex(Assert.Single(sent)));
    }

    [Fact]
    public void InitTwiceLeavesOneSubscriptionPerHandler()
    {
        var (processor, sent) = Sender();
        // Sender has already initialised this processor. A second subscription would raise every
        // frame twice and give four where two are expected.
        processor.Init();
        processor.AuthorisationResultDataHandler.Send(new AuthorisationResultData());
        processor.ObjectDestroyViewHandler.Send(new ObjectDestroyView());
        Assert.Equal(2, sent.Count);

        var receiver = new RecordingProcessor();
        // The same check for the receiving side, where a double subscription would show as
        // repeated records.
        receiver.Processor.Init();
        receiver.Parse(Concat(sent));
        Assert.Equal(["result Successfully", "destroy 0"], receiver.Received);
    }

    [Fact]
    public void SubscriberErrorPropagatesAndLeavesTheFrameForTheNextCall()
    {
        var processor = new MessageProcessor();
        processor.Init();
        var ids = new List<int>();
        // Held in a variable because removing it later needs an equal delegate.
        Action<int> failing = _ => throw new InvalidOperationException("subscriber failed");
        processor.PlayerRemoveVisibleHandler.OnReceived += failing;
        var error = Assert.Throws<InvalidOperationException>(() => processor.TryParse(Hex("06 01000000 06 02000000"), 10));
        Assert.Equal("subscriber failed", error.Message);
        // Both five-byte frames are still held: a frame leaves the buffer only after its
        // subscribers have returned.
        Assert.Equal(10, processor.ReceivedCount);

        processor.PlayerRemoveVisibleHandler.OnReceived -= failing;
        processor.PlayerRemoveVisibleHandler.OnReceived += ids.Add;
        // Passing no new bytes is enough to retry what is held. The failed frame is dispatched
        // again, so a subscriber that throws halfway must expect to see the same message twice.
        Assert.Equal(ParseResult.Parsed, processor.TryParse([], 0));
        Assert.Equal([1, 2], ids);
    }

    [Fact]
    public void FrameWithoutSubscriberIsConsumedUndecoded()
    {
        // A bare processor is used because RecordingProcessor listens to the messages and would
        // force the decoding.
        var processor = new MessageProcessor();
        processor.Init();
        // A world time that could not be decoded: with nobody listening it is never decoded, so nothing fails.
        byte[] frame = [2, .. BitConverter.GetBytes(-1L)];
        Assert.Equal(ParseResult.Parsed, processor.TryParse(frame, frame.Length));
        Assert.Equal(0, processor.ReceivedCount);
    }

    [Fact]
    public void SubscribingFromManyThreadsAtOnceLosesNoSubscriber()
    {
        var handler = new PlayerRemoveVisibleHandler();
        const int threads = 8, each = 500;
        int calls = 0;
        // Creates 4000 separate delegates that share one counter, so each lost subscription lowers
        // the total by one.
        var subscribers = Enumerable.Range(0, threads * each).Select(_ => new Action<int>(_ => Interlocked.Increment(ref calls))).ToArray();
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            // Each thread works on its own block of 500; thread 2 at i = 3 adds number 1003. Only
            // the event itself is contended, and an update that is not atomic would overwrite
            // another thread's addition.
            for (int i = 0; i < each; i++) handler.OnReceived += subscribers[t * each + i];
        });
        // Calls the handler directly with a payload, four bytes of id and no type byte. It runs
        // after all threads have finished, so the count is final.
        handler.Receive([0, 0, 0, 0]);
        Assert.Equal(threads * each, calls);

        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (int i = 0; i < each; i++) handler.OnReceived -= subscribers[t * each + i];
        });
        // The first call left the counter at 4000. Any removal lost to a race would now raise it
        // above 0.
        calls = 0;
        handler.Receive([0, 0, 0, 0]);
        Assert.Equal(0, calls);
    }

    public void Dispose() => host.Dispose();
}
