namespace Qor.SL;

/// <summary>
/// One connection's message registry: owns one handler per message type, passes on the frames they emit, and
/// cuts received bytes into frames for them. Construct, <see cref="Init"/> once, then send and parse in any
/// order, all on the main thread.
/// </summary>
public sealed class MessageProcessor
{
    public enum ParseResult
    {
        /// <summary>Every complete frame was dispatched and nothing is left over.</summary>
        Parsed = 0,

        /// <summary>The bytes end in an unfinished frame, kept for the next call.</summary>
        Wait = 1,

        /// <summary>The first byte held is no known message type; nothing was consumed, and the stream cannot resynchronise.</summary>
        Error = 2,
    }

    private Action<byte[]>? onSend;

    public readonly AuthorisationDataHandler AuthorisationDataHandler;
    public readonly AuthorisationResultDataHandler AuthorisationResultDataHandler;
    public readonly PlayerInitDataHandler PlayerInitDataHandler;
    public readonly PlayerUpdatePosHandler PlayerUpdatePosHandler;
    public readonly PlayerAddVisibleHandler PlayerAddVisibleHandler;
    public readonly PlayerRemoveVisibleHandler PlayerRemoveVisibleHandler;
    public readonly WorldDataHandler WorldDataHandler;
    public readonly ObjectUpdatePositionHandler ObjectUpdatePositionHandler;
    public readonly ObjectDestroyViewHandler ObjectDestroyViewHandler;
    public readonly ObjectSpawnViewDataHandler ObjectSpawnViewDataHandler;

    private IMessageHandler[]? handlers;

    /// <summary>For each type byte, the first registered handler of that type; built with <see cref="handlers"/>.</summary>
    private IMessageHandler?[] handlerOfType = [];

    private readonly ReceivedBytes receivedBuffer = new();

    public MessageProcessor()
    {
        AuthorisationDataHandler = new AuthorisationDataHandler();
        AuthorisationResultDataHandler = new AuthorisationResultDataHandler();
        PlayerInitDataHandler = new PlayerInitDataHandler();
        PlayerUpdatePosHandler = new PlayerUpdatePosHandler();
        PlayerAddVisibleHandler = new PlayerAddVisibleHandler();
        PlayerRemoveVisibleHandler = new PlayerRemoveVisibleHandler();
        WorldDataHandler = new WorldDataHandler();
        ObjectUpdatePositionHandler = new ObjectUpdatePositionHandler();
        ObjectDestroyViewHandler = new ObjectDestroyViewHandler();
        ObjectSpawnViewDataHandler = new ObjectSpawnViewDataHandler();
    }

    /// <summary>Raised with every complete frame that any handler emits after <see cref="Init"/>.</summary>
    public event Action<byte[]>? OnSend
    {
        add => Subscribers.Add(ref onSend, value);
        remove => Subscribers.Remove(ref onSend, value);
    }

    /// <summary>Received bytes not yet dispatched: at most one unfinished frame after a Parsed or Wait result.</summary>
    public int ReceivedCount => receivedBuffer.Count;

    /// <summary>Registers the handlers and listens to what they send; later calls do nothing.</summary>
    public void Init()
    {
        if (handlers is not null) return;
        IMessageHandler[] registered =
        [
            AuthorisationDataHandler,
            AuthorisationResultDataHandler,
            PlayerInitDataHandler,
            PlayerUpdatePosHandler,
            WorldDataHandler,
            PlayerRemoveVisibleHandler,
            PlayerAddVisibleHandler,
            ObjectUpdatePositionHandler,
            ObjectDestroyViewHandler,
            ObjectSpawnViewDataHandler,
        ];
        var byType = new IMessageHandler?[256];
        foreach (var handler in registered) byType[(byte)handler.Type] ??= handler;
        handlerOfType = byType;
        handlers = registered;
        foreach (var handler in registered) handler.OnSend += OnHandlerSend;
    }

    /// <summary>Appends the first <paramref name="length"/> bytes of <paramref name="received"/> and dispatches every complete frame, in order.</summary>
    /// <exception cref="InvalidOperationException">Called before <see cref="Init"/>; nothing is stored.</exception>
    /// <remarks>
    /// An error raised while decoding a frame or by a subscriber propagates to the caller; that frame has not
    /// been removed yet.
    /// </remarks>
    public ParseResult TryParse(byte[] received, int length)
    {
        if (handlers is null) throw new InvalidOperationException("Please Init first MessageProcessor");
        ArgumentNullException.ThrowIfNull(received);
        receivedBuffer.Append(received.AsSpan(0, length));
        return RecursiveParsing();
    }

    private void OnHandlerSend(byte[] bytes) => Volatile.Read(ref onSend)?.Invoke(bytes);

    private ParseResult RecursiveParsing()
    {
        while (receivedBuffer.Count > 0)
        {
            var handler = handlerOfType[receivedBuffer[0]];
            if (handler is null) return ParseResult.Error;
            int fixedLength = handler.FixedDataLength;
            int length, payloadStart;
            if (fixedLength < 0)
            {
                if (receivedBuffer.Count < 2) return ParseResult.Wait;
                length = receivedBuffer[1];
                payloadStart = 2;
            }
            else
            {
                length = fixedLength;
                payloadStart = 1;
            }
            int frameLength = payloadStart + length;
            if (receivedBuffer.Count < frameLength) return ParseResult.Wait;
            handler.Receive(receivedBuffer.CopyOut(payloadStart, length));
            receivedBuffer.RemoveFront(frameLength);
        }
        return ParseResult.Parsed;
    }
}
