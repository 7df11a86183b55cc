using Qor.Engine.Logging;

namespace Qor.Client;

/// <summary>
/// Counts the server messages the client refuses (unknown ids, bad configurations, impossible positions)
/// and logs the first few of them: a faulty or hostile server can send thousands a second, and a log line
/// for each would cost more than the messages themselves.
/// </summary>
public sealed class DroppedMessages(string owner)
{
    /// <summary>How many refusals are logged one by one before they are only counted.</summary>
    public const int LoggedOneByOne = 20;

    public int Count { get; private set; }

    public void Drop(string reason)
    {
        Count++;
        if (Count <= LoggedOneByOne) Log.Error($"{owner}: dropped a server message: {reason}");
        if (Count == LoggedOneByOne) Log.Error($"{owner}: further dropped server messages are counted but not logged.");
    }
}
