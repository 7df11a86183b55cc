using System.Buffers.Binary;

namespace Qor.SL;

/// <summary>The world clock's current date and time.</summary>
public class WorldData
{
    public DateTime CurrentTime;
}

/// <summary>Type 2, fixed 8 bytes: the time as a signed 64-bit count of 100-nanosecond ticks since 1 January of year 1.</summary>
public sealed class WorldDataHandler : BaseMessageHandler<WorldData>
{
    public override MessageTypes Type => MessageTypes.WorldData;

    public override int FixedDataLength => 8;

    protected override byte[] InnerSerialize(WorldData data)
    {
        var payload = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(payload, data.CurrentTime.Ticks);
        return payload;
    }

    /// <exception cref="FormatException">The tick count lies outside years 1 to 9999.</exception>
    protected override WorldData InnerDeserialize(byte[] bytes)
    {
        long ticks = BinaryPrimitives.ReadInt64LittleEndian(bytes);
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
            throw new FormatException($"A world time of {ticks} ticks lies outside the years 1 to 9999.");
        return new WorldData { CurrentTime = new DateTime(ticks, DateTimeKind.Unspecified) };
    }
}
