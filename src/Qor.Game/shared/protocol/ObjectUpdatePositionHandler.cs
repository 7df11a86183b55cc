using System.Buffers.Binary;
using System.Numerics;

namespace Qor.SL;

/// <summary>Where an announced object is now.</summary>
public class ObjectUpdatePosition
{
    public int ModelId;
    public Vector3 Position;

    /// <summary>Euler angles in degrees; only the heading travels.</summary>
    public Vector3 Rotation;
}

/// <summary>Type 7, fixed 17 bytes: model id, position x, y, z, yaw byte.</summary>
public sealed class ObjectUpdatePositionHandler : BaseMessageHandler<ObjectUpdatePosition>
{
    private readonly List<byte> bytes = new(17);

    public override MessageTypes Type => MessageTypes.ObjectUpdatePosition;

    public override int FixedDataLength => 17;

    protected override byte[] InnerSerialize(ObjectUpdatePosition data)
    {
        bytes.Clear();
        bytes.AddInt32(data.ModelId);
        bytes.AddRange(GetBytes(data.Position, data.Rotation));
        return bytes.ToArray();
    }

    protected override ObjectUpdatePosition InnerDeserialize(byte[] bytes) => new()
    {
        ModelId = BinaryPrimitives.ReadInt32LittleEndian(bytes),
        Position = GetPosition(bytes, 4),
        Rotation = GetRotation(bytes[16]),
    };
}
