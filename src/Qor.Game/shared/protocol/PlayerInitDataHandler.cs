using System.Buffers.Binary;
using System.Numerics;

namespace Qor.SL;

/// <summary>The player's body as the server created it or found it again.</summary>
public class PlayerInitData
{
    public HumanConfig? Config;
    public Vector3 Position;

    /// <summary>Euler angles in degrees; only the heading travels.</summary>
    public Vector3 Rotation;
}

/// <summary>
/// Type 3, fixed 15 bytes: the configuration id in 16 bits, position x, y, z, yaw byte. A received id that
/// names no <see cref="HumanConfig"/> decodes to an absent <see cref="PlayerInitData.Config"/>.
/// </summary>
public sealed class PlayerInitDataHandler : BaseMessageHandler<PlayerInitData>
{
    private readonly List<byte> bytes = new(15);

    public override MessageTypes Type => MessageTypes.PlayerInit;

    public override int FixedDataLength => 15;

    /// <exception cref="ArgumentException">The record has no configuration.</exception>
    protected override byte[] InnerSerialize(PlayerInitData data)
    {
        var config = data.Config ?? throw new ArgumentException("A player init message needs the body's Config.", nameof(data));
        bytes.Clear();
        bytes.AddInt16((short)config.Id);
        bytes.AddSingle(data.Position.X);
        bytes.AddSingle(data.Position.Y);
        bytes.AddSingle(data.Position.Z);
        bytes.Add(GetByte(data.Rotation));
        return bytes.ToArray();
    }

    protected override PlayerInitData InnerDeserialize(byte[] bytes) => new()
    {
        Config = SLHelper.GetConfig(BinaryPrimitives.ReadInt16LittleEndian(bytes)) as HumanConfig,
        Position = GetPosition(bytes, 2),
        Rotation = GetRotation(bytes[14]),
    };
}
