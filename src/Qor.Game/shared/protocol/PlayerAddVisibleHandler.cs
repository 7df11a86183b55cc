using System.Buffers.Binary;
using System.Numerics;

namespace Qor.SL;

/// <summary>An object that came into the player's view.</summary>
public class PlayerAddVisibleData
{
    public int ModelId;
    public SimulationConfig? Config;
    public Vector3 Position;

    /// <summary>Euler angles in degrees; only the heading travels.</summary>
    public Vector3 Rotation;
}

/// <summary>
/// Type 5, fixed 19 bytes: model id, configuration id in 16 bits, position x, y, z, yaw byte. A received id
/// that names no <see cref="SimulationConfig"/> decodes to an absent <see cref="PlayerAddVisibleData.Config"/>.
/// </summary>
public sealed class PlayerAddVisibleHandler : BaseMessageHandler<PlayerAddVisibleData>
{
    private readonly List<byte> bytes = new(19);

    public override MessageTypes Type => MessageTypes.PlayerAddVisible;

    public override int FixedDataLength => 19;

    /// <exception cref="ArgumentException">The record has no configuration.</exception>
    protected override byte[] InnerSerialize(PlayerAddVisibleData data)
    {
        var config = data.Config ?? throw new ArgumentException($"An add-visible message for model {data.ModelId} needs its Config.", nameof(data));
        bytes.Clear();
        bytes.AddInt32(data.ModelId);
        bytes.AddInt16((short)config.Id);
        bytes.AddRange(GetBytes(data.Position, data.Rotation));
        return bytes.ToArray();
    }

    protected override PlayerAddVisibleData InnerDeserialize(byte[] bytes) => new()
    {
        ModelId = BinaryPrimitives.ReadInt32LittleEndian(bytes),
        Config = SLHelper.GetConfig(BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(4))) as SimulationConfig,
        Position = GetPosition(bytes, 6),
        Rotation = GetRotation(bytes[18]),
    };
}
