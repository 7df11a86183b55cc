using Qor.Engine.Core;
using Qor.Engine.Logging;
using Qor.Engine.Routines;
using SL;

namespace Qor.Test;

/// <summary>
/// Keeps a thumbnail of the island for the single-player panel's size and seed while the player scrolls
/// through them. A choice waits <see cref="DebounceMilliseconds"/> of engine time for the next one, so a
/// drag of the seed slider paints only where it stops; the land is then shaped and painted on a worker
/// thread, one picture at a time; a newer choice cancels the older one, and only the picture of the latest
/// choice is handed over, on the main thread, through <see cref="Ready"/>.
/// </summary>
public sealed class IslandThumbnailService : IDisposable
{
    /// <summary>Long enough to let a slider drag settle, short enough that the picture follows within half a second.</summary>
    public const int DefaultDebounceMilliseconds = 150;

    /// <summary>Thumbnails are at most this many pixels across: the two largest islands are sampled, one pixel per 2 or 4 columns.</summary>
    public const int ThumbnailSide = 256;

    /// <summary>Makes the picture of one world; runs on a worker thread and should stop early when cancelled.</summary>
    public delegate IslandPreview Painter(WGParams parameters, CancellationToken cancel);

    private readonly Painter paint;
    private CancellationTokenSource? choice;
    private (int SizeIndex, int Seed)? latest;
    private Task running = Task.CompletedTask;
    private bool disposed;

    public IslandThumbnailService(Painter paint, int debounceMilliseconds = DefaultDebounceMilliseconds)
    {
        ArgumentNullException.ThrowIfNull(paint);
        ArgumentOutOfRangeException.ThrowIfNegative(debounceMilliseconds);
        this.paint = paint;
        DebounceMilliseconds = debounceMilliseconds;
    }

    /// <summary>
    /// A service that shapes the land with the shipped generator settings and table, which are loaded here,
    /// on the main thread, so the workers never load an asset.
    /// </summary>
    public static IslandThumbnailService ForShippedWorld(int debounceMilliseconds = DefaultDebounceMilliseconds) =>
        ForWorld(WGConfig.I, RandomConfig.I, debounceMilliseconds);

    /// <summary>A service that shapes the land with the given generator settings and random table.</summary>
    public static IslandThumbnailService ForWorld(WGConfig config, RandomConfig table, int debounceMilliseconds = DefaultDebounceMilliseconds)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(table);
        return new IslandThumbnailService((parameters, cancel) =>
        {
            cancel.ThrowIfCancellationRequested();
            var land = WorldGenerator.GenerateLand(parameters, config, table);
            cancel.ThrowIfCancellationRequested();
            return IslandPreviewPainter.Paint(land, parameters, config, ThumbnailSide, cancel);
        }, debounceMilliseconds);
    }

    public int DebounceMilliseconds { get; }

    /// <summary>Raised on the main thread with the picture of the latest choice.</summary>
    public event Action<IslandThumbnail>? Ready;

    /// <summary>The picture last handed over, or null before the first.</summary>
    public IslandThumbnail? Current { get; private set; }

    /// <summary>Whether a picture is being made (perhaps one already superseded, finishing its current stage).</summary>
    public bool Busy => !running.IsCompleted;

    /// <summary>Asks for the picture of size choice <paramref name="sizeIndex"/> and <paramref name="seed"/>; call on the main thread.</summary>
    public void Choose(int sizeIndex, int seed)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        EngineRuntime.Current.RequireMainThread("Choosing the island thumbnail");
        if (latest == (sizeIndex, seed)) return;
        latest = (sizeIndex, seed);
        choice?.Cancel();
        choice = new CancellationTokenSource();
        var cancel = choice.Token;
        Routine.Start(() => Show(sizeIndex, seed, cancel));
    }

    private async Task Show(int sizeIndex, int seed, CancellationToken cancel)
    {
        await Routine.Delay(DebounceMilliseconds);
        // One picture at a time: a superseded one that is still running is waited out, never run beside.
        while (!running.IsCompleted)
        {
            if (cancel.IsCancellationRequested) return;
            await running.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        if (cancel.IsCancellationRequested) return;
        var parameters = WorldSizes.Params(sizeIndex, seed);
        var work = Task.Run(() => paint(parameters, cancel), cancel);
        running = work;
        IslandPreview preview;
        try
        {
            preview = await work;
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (Exception error)
        {
            Log.Error($"The island thumbnail for size {sizeIndex}, seed {seed} could not be made: {error}");
            return;
        }
        if (cancel.IsCancellationRequested || disposed) return;
        Current = new IslandThumbnail(sizeIndex, seed, preview);
        Ready?.Invoke(Current);
    }

    /// <summary>Cancels the picture in the making; nothing is handed over afterwards.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        choice?.Cancel();
    }
}
