using System.Buffers.Binary;
using System.Numerics;
using Qor.Engine.Geometry;

namespace Qor.SL;

/// <summary>
/// An object view to create. Both ends register this message so that they frame and parse it alike; nothing
/// sends it yet, so <see cref="LocalID"/> has no meaning of its own.
/// </summary>
public class ObjectSpawnData
{
    public byte LocalID;

    /// <summary>A full 32-bit configuration id, not looked up on receipt.</summary>
    public int ConfigID;
    public Vector3 Position;
    public Quaternion Rotation;
}

/// <summary>
/// Type 8, fixed 18 bytes: local id, configuration id, position x, y, z, and the yaw byte of the rotation's
/// heading; decoding rebuilds the rotation as that heading about the up axis.
/// </summary>
public sealed class ObjectSpawnViewDataHandler : BaseMessageHandler<ObjectSpawnData>
{
    private readonly List<byte> bytes = new(18);

    public override MessageTypes Type => MessageTypes.ObjectSpawnData;

    public override int FixedDataLength => 18;

    protected override byte[] InnerSerialize(ObjectSpawnData data)
    {
        bytes.Clear();
        bytes.Add(data.LocalID);
        bytes.AddInt32(data.ConfigID);
        bytes.AddSingle(data.Position.X);
        bytes.AddSingle(data.Position.Y);
        bytes.AddSingle(data.Position.Z);
        bytes.Add(GetByte(Euler.FromQuaternion(data.Rotation)));
        return bytes.ToArray();
    }

    protected override ObjectSpawnData InnerDeserialize(byte[] bytes) => new()
    {
        LocalID = bytes[0],
        ConfigID = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1)),
        Position = GetPosition(bytes, 5),
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, bytes[17] * ByteToAngle * Euler.Deg2Rad),
    };
}
