namespace Qor.Engine.Tests.Core;

/// <summary>Runs a function on a thread of its own and waits for it, the way work started by a pass runs beside the main thread.</summary>
internal static class Worker
{
    /// <summary>The function's result; the thread carries the caller's engine along unless <paramref name="carryEngine"/> is false.</summary>
    public static T Run<T>(Func<T> work, bool carryEngine = true)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception error) { failure = error; }
        });
        if (carryEngine) thread.Start();
        else
            using (ExecutionContext.SuppressFlow())
                thread.Start();
        thread.Join();
        if (failure is not null) throw new AggregateException(failure);
        return result;
    }
}
