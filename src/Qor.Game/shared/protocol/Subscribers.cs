namespace Qor.SL;

/// <summary>
/// Adds and removes event subscribers by swapping the whole subscriber list with one compare-and-swap,
/// retried until no other thread got in between, so that subscribing is safe from any thread without a lock.
/// </summary>
internal static class Subscribers
{
    public static void Add<TDelegate>(ref TDelegate? list, TDelegate? subscriber) where TDelegate : Delegate =>
        Swap(ref list, subscriber, static (seen, s) => Delegate.Combine(seen, s));

    public static void Remove<TDelegate>(ref TDelegate? list, TDelegate? subscriber) where TDelegate : Delegate =>
        Swap(ref list, subscriber, static (seen, s) => Delegate.Remove(seen, s));

    private static void Swap<TDelegate>(ref TDelegate? list, TDelegate? subscriber, Func<Delegate?, Delegate?, Delegate?> change)
        where TDelegate : Delegate
    {
        var seen = Volatile.Read(ref list);
        while (true)
        {
            var changed = (TDelegate?)change(seen, subscriber);
            var found = Interlocked.CompareExchange(ref list, changed, seen);
            if (ReferenceEquals(found, seen)) return;
            seen = found;
        }
    }
}
