using System.Numerics;

namespace Qor.SL;

/// <summary>A body's position and heading.</summary>
public class PositionData
{
    public Vector3 Position;

    /// <summary>Euler angles in degrees; only the heading travels.</summary>
    public Vector3 Rotation;
}

/// <summary>Type 4, fixed 13 bytes: position x, y, z, yaw byte.</summary>
public sealed class PlayerUpdatePosHandler : BaseMessageHandler<PositionData>
{
    private readonly List<byte> bytes = new(13);

    public override MessageTypes Type => MessageTypes.PlayerUpdatePosition;

    public override int FixedDataLength => 13;

    protected override byte[] InnerSerialize(PositionData data)
    {
        bytes.Clear();
        bytes.AddRange(GetBytes(data.Position, data.Rotation));
        return bytes.ToArray();
    }

    protected override PositionData InnerDeserialize(byte[] bytes) => new()
    {
        Position = GetPosition(bytes, 0),
        Rotation = GetRotation(bytes[12]),
    };
}
