using System.Collections.Concurrent;

namespace Qor.App.Bots;

/// <summary>What all bots of a run have seen, counted from their threads without locks.</summary>
internal sealed class BotTotals
{
    public const int TypeCount = 10;

    private readonly long[] framesByType = new long[TypeCount];
    private long admitted;
    private long disconnects;
    private long errors;

    public ConcurrentBag<double> AdmissionSeconds { get; } = [];

    public ConcurrentQueue<string> ErrorSamples { get; } = new();

    public long Admitted => Interlocked.Read(ref admitted);

    public long Disconnects => Interlocked.Read(ref disconnects);

    public long Errors => Interlocked.Read(ref errors);

    public void Frame(int type) => Interlocked.Increment(ref framesByType[type]);

    public long Frames(int type) => Interlocked.Read(ref framesByType[type]);

    public void Admit(double secondsFromConnect)
    {
        Interlocked.Increment(ref admitted);
        AdmissionSeconds.Add(secondsFromConnect);
    }

    public void Disconnect() => Interlocked.Increment(ref disconnects);

    /// <summary>Counts an error, keeping the first few texts for the report.</summary>
    public void Error(string what)
    {
        if (Interlocked.Increment(ref errors) <= 5) ErrorSamples.Enqueue(what);
    }
}
