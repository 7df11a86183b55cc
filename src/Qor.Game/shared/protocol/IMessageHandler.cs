namespace Qor.SL;

/// <summary>What <see cref="MessageProcessor"/> needs of a handler, whatever record type it carries.</summary>
public interface IMessageHandler
{
    /// <summary>Raised with every complete frame (type byte, length byte when variable, payload) the handler emits.</summary>
    event Action<byte[]>? OnSend;

    /// <summary>Payload length in bytes, or a negative value for a payload whose length byte travels in the frame.</summary>
    int FixedDataLength { get; }

    MessageTypes Type { get; }

    /// <summary>Takes one payload, without its type and length bytes.</summary>
    void Receive(byte[] bytes);
}
