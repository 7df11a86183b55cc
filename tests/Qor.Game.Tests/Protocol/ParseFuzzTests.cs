using Qor.Engine.Hosting;
using ParseResult = Qor.SL.MessageProcessor.ParseResult;

namespace Qor.Game.Tests.Protocol;

[Collection(PublishedRosterCollection.Name)]
public sealed class ParseFuzzTests : IDisposable
{
    // Published configurations belong to an engine: each test gets its own.
    private readonly TestHost host = new();

    public ParseFuzzTests() => ProtocolRoster.Publish();

    /// <summary>The longest frame less one byte: all that may wait for more after a Parsed or Wait result.</summary>
    private const int LongestUnfinishedFrame = 256;

    [Theory]
    [InlineData(RandomStreams.Kind.Valid, 11)]
    [InlineData(RandomStreams.Kind.Mutated, 12)]
    [InlineData(RandomStreams.Kind.Noise, 13)]
    public void ArbitraryStreamsOnlyEverWaitParseOrFailAsDocumented(RandomStreams.Kind kind, int seed)
    {
        var random = new Random(seed);
        var seen = new HashSet<string>();
        for (int iteration = 0; iteration < 1500; iteration++)
        {
            var stream = RandomStreams.Make(random, kind);
            var receiver = new RecordingProcessor();
            bool stopped = false;
            foreach (var chunk in RandomStreams.Chunks(random, stream))
            {
                ParseResult result;
                try
                {
                    result = receiver.Parse(chunk);
                }
                catch (FormatException)
                {
                    // A text without separators or a time off the calendar: the connection would close here.
                    Assert.NotEqual(RandomStreams.Kind.Valid, kind);
                    seen.Add("decode error");
                    stopped = true;
                    break;
                }
                seen.Add(result.ToString());
                int held = receiver.Processor.ReceivedCount;
                switch (result)
                {
                    case ParseResult.Parsed: Assert.Equal(0, held); break;
                    case ParseResult.Wait: Assert.InRange(held, 1, LongestUnfinishedFrame); break;
                    default:
                        Assert.NotEqual(RandomStreams.Kind.Valid, kind);
                        Assert.InRange(held, 1, stream.Length);
                        stopped = true;
                        break;
                }
                if (stopped) break;
            }
            if (kind == RandomStreams.Kind.Valid)
            {
                var whole = new RecordingProcessor();
                Assert.Equal(ParseResult.Parsed, whole.Parse(stream));
                Assert.Equal(whole.Received, receiver.Received);
                Assert.Equal(0, receiver.Processor.ReceivedCount);
            }
        }
        // The streams must reach every outcome, or the loop above proves little.
        string[] expected = kind == RandomStreams.Kind.Valid ? ["Parsed", "Wait"] : ["Parsed", "Wait", "Error", "decode error"];
        Assert.Equal(expected.Order(), seen.Order());
    }

    public void Dispose() => host.Dispose();
}
