/*
 * Pins the wire format of every message type, byte by byte, and the limits of its fields. The
 * Examples table drives the main round trip: one processor sends a record, the frame is compared
 * with the written one, and a RecordingProcessor decodes the written one to text. The remaining
 * tests cover frame lengths, the one-byte yaw, 16-bit configuration ids, the authorisation text
 * and world time. Configuration ids are resolved against the roster published in the constructor,
 * so decoding depends on that having run.
 */
using Qor.Engine.Hosting;
using System.Numerics;
using Qor.Engine.Geometry;
using Qor.SL;
using static Qor.Game.Tests.Protocol.Frames;

namespace Qor.Game.Tests.Protocol;

[Collection(PublishedRosterCollection.Name)]
public sealed class MessageCatalogueTests : IDisposable
{
    // Published configurations belong to an engine: each test gets its own.
    private readonly TestHost host = new();

    public MessageCatalogueTests() => ProtocolRoster.Publish();

    /// <summary>
    /// As little-endian floats these are 0000803F, 00000040 and 00004040, the twelve position bytes
    /// that recur in the table below.
    /// </summary>
    private static readonly Vector3 OneTwoThree = new(1, 2, 3);

    /// <summary>One record of every message type: how it is sent, its exact frame, and what the far end decodes.</summary>
    public static TheoryData<string, Action<MessageProcessor>, string, string> Examples => new()
    {
        { "authorisation", p => p.AuthorisationDataHandler.Send(new AuthorisationData { PlayerID = "A1", LoginTicket = "T", Version = "0.0.1" }),
            "00 0A 41 31 40 54 40 30 2E 30 2E 31", "auth A1|T|0.0.1" },
        { "authorisation, absent texts", p => p.AuthorisationDataHandler.Send(new AuthorisationData()),
            "00 02 40 40", "auth ||" },
        { "wrong data", p => p.AuthorisationResultDataHandler.Send(new AuthorisationResultData { Result = AuthorisationResultData.Results.WrongData }),
            "01 03", "result WrongData" },
        { "world time", p => p.WorldDataHandler.Send(new WorldData { CurrentTime = new DateTime(2020, 1, 1, 12, 34, 56, DateTimeKind.Local) }),
            "02 00 18 01 02 B7 8E D7 08", "world 637134788960000000 Unspecified" },
        { "player init", p => p.PlayerInitDataHandler.Send(new PlayerInitData { Config = ProtocolRoster.Player, Position = OneTwoThree, Rotation = new Vector3(30, 90, 10) }),
            "03 0700 0000803F 00000040 00004040 40", "init Player (1,2,3) (0,90,0)" },
        { "player position", p => p.PlayerUpdatePosHandler.Send(new PositionData { Position = OneTwoThree, Rotation = new Vector3(0, 90, 0) }),
            "04 0000803F 00000040 00004040 40", "pos (1,2,3) (0,90,0)" },
        { "add visible", p => p.PlayerAddVisibleHandler.Send(new PlayerAddVisibleData { ModelId = int.MinValue, Config = ProtocolRoster.Wolf, Position = OneTwoThree, Rotation = new Vector3(0, 180, 0) }),
            "05 00000080 0C00 0000803F 00000040 00004040 80", "add -2147483648 Wolf (1,2,3) (0,180,0)" },
        { "remove visible 258", p => p.PlayerRemoveVisibleHandler.Send(258),
            "06 02010000", "remove 258" },
        { "object position", p => p.ObjectUpdatePositionHandler.Send(new ObjectUpdatePosition { ModelId = 258, Position = new Vector3(-1, 0.5f, 100), Rotation = new Vector3(0, -10, 0) }),
            "07 02010000 000080BF 0000003F 0000C842 F9", "object 258 (-1,0.5,100) (0,350.15625,0)" },
        { "spawn", p => p.ObjectSpawnViewDataHandler.Send(new ObjectSpawnData { LocalID = 5, ConfigID = 40000, Position = OneTwoThree, Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) }),
            "08 05 409C0000 0000803F 00000040 00004040 80", "spawn 5 40000 (1,2,3) (0,1,0,0)" },
        { "destroy", p => p.ObjectDestroyViewHandler.Send(new ObjectDestroyView { LocalID = 5 }),
            "09 05", "destroy 5" },
    };

    [Theory]
    [MemberData(nameof(Examples))]
    public void EveryMessageHasItsExactFrameAndDecodesBack(string name, Action<MessageProcessor> send, string frame, string decoded)
    {
        var (sender, sent) = Sender();
        send(sender);
        // Going from text to bytes and back removes the spaces of the table, so both sides have
        // the same form.
        Assert.Equal(Hex(Hex(frame)), Hex(Assert.Single(sent)));

        var receiver = new RecordingProcessor();
        // Parses the frame from the table and not the one just sent, so decoding is held to the
        // written bytes by itself.
        Assert.Equal(MessageProcessor.ParseResult.Parsed, receiver.Parse(Hex(frame)));
        Assert.True(receiver.Received.SequenceEqual([decoded]), $"{name}: {string.Join(", ", receiver.Received)}");
    }

    [Fact]
    public void FixedLengthsMatchTheFramesHandlersProduce()
    {
        var processor = new MessageProcessor();
        // Listed in the order of their type bytes, so that a type byte can serve as an index into
        // the array further down.
        IMessageHandler[] all =
        [
            processor.AuthorisationDataHandler, processor.AuthorisationResultDataHandler, processor.WorldDataHandler,
            processor.PlayerInitDataHandler, processor.PlayerUpdatePosHandler, processor.PlayerAddVisibleHandler,
            processor.PlayerRemoveVisibleHandler, processor.ObjectUpdatePositionHandler, processor.ObjectSpawnViewDataHandler,
            processor.ObjectDestroyViewHandler,
        ];
        Assert.Equal(Enumerable.Range(0, 10), all.Select(h => (int)h.Type));
        // Payload sizes without the type byte, where -1 marks a length that travels in the frame.
        // A position takes 12 bytes and a yaw 1, so the added visible object has 4 + 2 + 12 + 1 =
        // 19 and the spawned one 1 + 4 + 12 + 1 = 18.
        Assert.Equal([-1, 1, 8, 15, 13, 19, 4, 17, 18, 1], all.Select(h => h.FixedDataLength));
        foreach (var row in Examples)
        {
            var bytes = Hex((string)row[2]);
            var handler = all[bytes[0]];
            // A variable frame has two leading bytes, a fixed one only its type: the first example
            // is 10 + 2 = 12 bytes, a player position 13 + 1 = 14.
            int expected = handler.FixedDataLength < 0 ? bytes[1] + 2 : handler.FixedDataLength + 1;
            Assert.Equal(expected, bytes.Length);
        }
    }

    /// <summary>
    /// One yaw step is 360 / 256 = 1.40625 degrees. -10 is -7.11 steps, truncated to -7, whose low
    /// eight bits are 249; -1 is less than a whole step and becomes 0; 720 is 512 steps, which also
    /// leaves 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1.4f, 0)]
    [InlineData(1.40625f, 1)]
    [InlineData(90f, 64)]
    [InlineData(180f, 128)]
    [InlineData(359.9f, 255)]
    [InlineData(360f, 0)]
    [InlineData(720f, 0)]
    [InlineData(-1.40625f, 255)]
    [InlineData(-10f, 249)]
    [InlineData(-1f, 0)]
    public void YawByteTruncatesTowardZeroAndKeepsTheLowEightBits(float heading, byte expected)
    {
        // The pitch of 45 and the roll of 12 must have no influence on the byte.
        Assert.Equal(expected, PlayerUpdatePosHandler.GetByte(new Vector3(45, heading, 12)));
    }

    [Fact]
    public void EveryYawByteDecodesToItsHeadingAndBack()
    {
        Assert.Equal(new Vector3(0, 90, 0), PlayerUpdatePosHandler.GetRotation(64));
        for (int b = 0; b < 256; b++)
        {
            var rotation = PlayerUpdatePosHandler.GetRotation((byte)b);
            // Every multiple of 360 / 256 up to 255 is exact in a float, so no tolerance is
            // needed, and encoding the heading again must not slip to the byte below.
            Assert.Equal(b * 360f / 256f, rotation.Y);
            Assert.Equal(b, PlayerUpdatePosHandler.GetByte(rotation));
        }
    }

    [Fact]
    public void LazyPositionBytesAreLittleEndianFloatsThenYaw()
    {
        Assert.Equal("0000803F000000400000404040", Hex(PlayerUpdatePosHandler.GetBytes(OneTwoThree, new Vector3(0, 90, 0)).ToArray()));
        // Without a rotation the yaw byte is left out, which gives 12 bytes and not 13.
        Assert.Equal("0000803F0000004000004040", Hex(PlayerUpdatePosHandler.GetBytes(OneTwoThree).ToArray()));
        // The second argument is the offset of the first float; here it steps over the leading FF.
        Assert.Equal(OneTwoThree, PlayerUpdatePosHandler.GetPosition(Hex("FF 0000803F 00000040 00004040"), 1));
    }

    /// <summary>
    /// The sender writes the low 16 bits and the receiver reads them as signed: 40000 - 65536 =
    /// -25536, and 65548 loses its upper part and becomes 12. An id that matches nothing still
    /// delivers the record, only without a configuration.
    /// </summary>
    [Theory]
    [InlineData(40000, "Boar")] // sent as -25536, which the roster holds
    [InlineData(40001, "none")] // -25535
    [InlineData(12 + 65536, "Wolf")] // only the low 16 bits travel
    public void ConfigurationIdsTravelInSixteenSignedBits(int id, string decodedAs)
    {
        var (sender, sent) = Sender();
        sender.PlayerAddVisibleHandler.Send(new PlayerAddVisibleData { ModelId = 1, Config = new AnimalConfig { Id = id } });
        var frame = Assert.Single(sent);
        // The id starts at 5, after the type byte and the four bytes of the model id.
        Assert.Equal((short)id, BitConverter.ToInt16(frame, 5));

        var receiver = new RecordingProcessor();
        receiver.Parse(frame);
        Assert.StartsWith($"add 1 {decodedAs} ", Assert.Single(receiver.Received));
    }

    /// <summary>
    /// The init message accepts only a human configuration, while the visible message also accepts
    /// an animal. In either case a configuration of the wrong kind is dropped without an error and
    /// the rest of the record arrives.
    /// </summary>
    [Theory]
    [InlineData("03 0700", "init Player")]
    [InlineData("03 0C00", "init none")] // a wolf is no human
    [InlineData("03 1E00", "init none")] // an area is no object at all
    [InlineData("05 01000000 0C00", "add 1 Wolf")]
    [InlineData("05 01000000 0700", "add 1 Player")]
    [InlineData("05 01000000 1E00", "add 1 none")]
    [InlineData("05 01000000 6300", "add 1 none")] // 99: not in the roster
    public void ReceivedConfigurationIsKeptOnlyWhenOfTheRightKind(string head, string decodedStart)
    {
        var bytes = Hex(head);
        // Full frame sizes for the two types, 1 + 15 and 1 + 19; the bytes after the head stay 0,
        // a position and yaw of zero.
        var frame = new byte[bytes[0] == 3 ? 16 : 20];
        bytes.CopyTo(frame, 0);
        var receiver = new RecordingProcessor();
        Assert.Equal(MessageProcessor.ParseResult.Parsed, receiver.Parse(frame));
        // The added space makes the match end with the whole configuration name.
        Assert.StartsWith(decodedStart + " ", Assert.Single(receiver.Received));
    }

    [Fact]
    public void SpawnRotationOfHalfATurnEncodesTo128AndDecodesToTheSameRotation()
    {
        var rotation = Euler.ToQuaternion(0, 180, 0);
        var (sender, sent) = Sender();
        sender.ObjectSpawnViewDataHandler.Send(new ObjectSpawnData { Rotation = rotation });
        var frame = Assert.Single(sent);
        // The yaw is the last byte, after the type, the local id, four bytes of configuration id
        // and twelve of position.
        Assert.Equal(128, frame[18]);

        var receiver = new MessageProcessor();
        receiver.Init();
        Quaternion decoded = default;
        // Subscribes directly, as the quaternion itself is needed here and not its text.
        receiver.ObjectSpawnViewDataHandler.OnReceived += d => decoded = d.Rotation;
        receiver.TryParse(frame, frame.Length);
        // A quaternion and its negative describe the same rotation, so the size of the dot product
        // is compared, not its sign.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(rotation, decoded)), 5);
    }

    [Fact]
    public void SendingWithoutConfigurationFailsInTheSender()
    {
        var (sender, sent) = Sender();
        // The configuration is checked before a frame is raised, so the caller gets the exception
        // and nothing reaches the wire.
        Assert.Throws<ArgumentException>(() => sender.PlayerInitDataHandler.Send(new PlayerInitData()));
        Assert.Throws<ArgumentException>(() => sender.PlayerAddVisibleHandler.Send(new PlayerAddVisibleData { ModelId = 3 }));
        Assert.Empty(sent);
    }

    [Fact]
    public void AuthorisationTextIsLimitedTo255BytesOfUtf8()
    {
        var (sender, sent) = Sender();
        // 'é' takes two bytes: 126 of them and two separators and a one-byte version make 255 bytes.
        sender.AuthorisationDataHandler.Send(new AuthorisationData { PlayerID = new string('é', 126), Version = "1" });
        var frame = Assert.Single(sent);
        Assert.Equal(255, frame[1]);
        // The 255 bytes of text plus the type and length bytes.
        Assert.Equal(257, frame.Length);

        // 127 letters take 254 bytes and the two separators make 256, one more than the length
        // byte can hold. Absent texts count as empty.
        var error = Assert.Throws<ArgumentException>(() =>
            sender.AuthorisationDataHandler.Send(new AuthorisationData { PlayerID = new string('é', 127) }));
        Assert.Equal("dataBytes.Length > byte.MaxValue", error.Message);
        // Still only the first frame: the text that was too long sent nothing.
        Assert.Single(sent);
    }

    /// <summary>
    /// The first three pieces are kept and later ones dropped, so a version containing the
    /// separator would be cut short. Empty pieces are allowed as long as both separators are
    /// present.
    /// </summary>
    [Theory]
    [InlineData("a@b@c@d", "auth a|b|c")]
    [InlineData("a@b@", "auth a|b|")]
    [InlineData("@@", "auth ||")]
    [InlineData("é@ü@0.0.1", "auth é|ü|0.0.1")]
    public void AuthorisationTextSplitsAtEverySeparator(string text, string decoded)
    {
        var payload = System.Text.Encoding.UTF8.GetBytes(text);
        var receiver = new RecordingProcessor();
        // The length counts bytes, not characters: the row with accented letters has 9 characters
        // but 11 bytes.
        receiver.Parse([0, (byte)payload.Length, .. payload]);
        Assert.Equal([decoded], receiver.Received);
    }

    [Theory]
    [InlineData("")]
    [InlineData("A1")]
    [InlineData("A1@T")]
    public void AuthorisationTextWithTooFewSeparatorsFailsToDecode(string text)
    {
        var payload = System.Text.Encoding.UTF8.GetBytes(text);
        var receiver = new RecordingProcessor();
        Assert.Throws<FormatException>(() => receiver.Parse([0, (byte)payload.Length, .. payload]));
        // The frame that failed stays in the buffer with its two leading bytes, 6 bytes in all for
        // "A1@T", so an exception does not move the stream on.
        Assert.Equal(payload.Length + 2, receiver.Processor.ReceivedCount);
    }

    [Theory]
    [InlineData(-1L, false)]
    [InlineData(0L, true)]
    [InlineData(3155378975999999999L, true)] // the last tick of year 9999
    [InlineData(3155378976000000000L, false)]
    [InlineData(long.MinValue, false)]
    public void WorldTimeOutsideTheCalendarFailsToDecode(long ticks, bool valid)
    {
        var receiver = new RecordingProcessor();
        // The type byte followed by the tick count as eight bytes. The valid range runs from 0 to
        // DateTime.MaxValue.Ticks, and the first tick on either side must be refused.
        byte[] frame = [2, .. BitConverter.GetBytes(ticks)];
        if (valid)
        {
            receiver.Parse(frame);
            Assert.Equal([$"world {ticks} Unspecified"], receiver.Received);
        }
        else
        {
            Assert.Throws<FormatException>(() => receiver.Parse(frame));
        }
    }

    public void Dispose() => host.Dispose();
}
