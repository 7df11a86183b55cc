namespace Qor.SL;

/// <summary>
/// Adds and removes event subscribers by swapping the whole subscriber list with one compare-and-swap,
/// retried until no other thread got in between, so that subscribing is safe from any thread without a lock.
/// </summary>
internal static class Subscribers
{
    public static void Add<TDelegate>(ref TDelegate? list, TDelegate? subscriber) where TDelegate : Delegate
    {
        var seen = Volatile.Read(ref list);
        while (true)
        {
            var changed = (TDelegate?)Delegate.Combine(seen, subscriber);
            var found = Interlocked.CompareExchange(ref list, changed, seen);
            if (ReferenceEquals(found, seen)) return;
            seen = found;
        }
    }

    public static void Remove<TDelegate>(ref TDelegate? list, TDelegate? subscriber) where TDelegate : Delegate
    {
        var seen = Volatile.Read(ref list);
        while (true)
        {
            var changed = (TDelegate?)Delegate.Remove(seen, subscriber);
            var found = Interlocked.CompareExchange(ref list, changed, seen);
            if (ReferenceEquals(found, seen)) return;
            seen = found;
        }
    }
}
