using System.Buffers.Binary;

namespace Qor.SL;

/// <summary>Type 6, fixed 4 bytes: the id of the model that left the player's view, sent and delivered bare.</summary>
public sealed class PlayerRemoveVisibleHandler : BaseMessageHandler<int>
{
    public override MessageTypes Type => MessageTypes.PlayerRemoveVisible;

    public override int FixedDataLength => 4;

    protected override byte[] InnerSerialize(int modelId)
    {
        var payload = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(payload, modelId);
        return payload;
    }

    protected override int InnerDeserialize(byte[] bytes) => BinaryPrimitives.ReadInt32LittleEndian(bytes);
}
