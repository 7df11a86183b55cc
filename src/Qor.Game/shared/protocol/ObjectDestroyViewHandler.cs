namespace Qor.SL;

/// <summary>An object view to remove. Registered on both ends like <see cref="ObjectSpawnData"/>; nothing sends it yet.</summary>
public class ObjectDestroyView
{
    public byte LocalID;
}

/// <summary>Type 9, fixed 1 byte: the local id.</summary>
public sealed class ObjectDestroyViewHandler : BaseMessageHandler<ObjectDestroyView>
{
    public override MessageTypes Type => MessageTypes.ObjectDestroy;

    public override int FixedDataLength => 1;

    protected override byte[] InnerSerialize(ObjectDestroyView data) => [data.LocalID];

    protected override ObjectDestroyView InnerDeserialize(byte[] bytes) => new() { LocalID = bytes[0] };
}
