using Qor.SL;

namespace Qor.Client;

/// <summary>
/// Holds the visibility and position messages that arrive while the world scene loads, before the world
/// view listens, and hands them to it in their order once it does. Without this the objects a server
/// announces at once would never be shown: it tells about each object only when it comes into view.
/// </summary>
public sealed class PendingWorldMessages
{
    /// <summary>Two screens' worth of a full view; beyond that the server is flooding the loading client.</summary>
    public const int MaxHeld = 2 * WorldController.MaxVisibleObjects;

    private readonly List<object> held = [];
    private readonly DroppedMessages dropped = new(nameof(PendingWorldMessages));
    private readonly Action<PlayerAddVisibleData> onAdd;
    private readonly Action<int> onRemove;
    private readonly Action<ObjectUpdatePosition> onMove;
    private MessageProcessor? processor;

    public PendingWorldMessages()
    {
        onAdd = Hold;
        onRemove = id => Hold(id);
        onMove = Hold;
    }

    public int Count => held.Count;

    /// <summary>Starts holding the messages of <paramref name="messages"/>.</summary>
    public void Listen(MessageProcessor messages)
    {
        if (processor is not null) return;
        processor = messages;
        messages.PlayerAddVisibleHandler.OnReceived += onAdd;
        messages.PlayerRemoveVisibleHandler.OnReceived += onRemove;
        messages.ObjectUpdatePositionHandler.OnReceived += onMove;
    }

    /// <summary>Stops holding messages and forgets what it held.</summary>
    public void Stop()
    {
        if (processor is { } messages)
        {
            messages.PlayerAddVisibleHandler.OnReceived -= onAdd;
            messages.PlayerRemoveVisibleHandler.OnReceived -= onRemove;
            messages.ObjectUpdatePositionHandler.OnReceived -= onMove;
            processor = null;
        }
        held.Clear();
    }

    /// <summary>Stops holding and gives everything held to <paramref name="world"/>, oldest first.</summary>
    public void HandTo(WorldController world)
    {
        var messages = held.ToArray();
        Stop();
        foreach (var message in messages)
        {
            switch (message)
            {
                case PlayerAddVisibleData add: world.AddObject(add); break;
                case ObjectUpdatePosition move: world.UpdatePosObject(move); break;
                case int id: world.RemoveObject(id); break;
            }
        }
    }

    private void Hold(object message)
    {
        if (held.Count >= MaxHeld)
        {
            dropped.Drop($"more than {MaxHeld} messages arrived while the world was loading.");
            return;
        }
        held.Add(message);
    }
}
