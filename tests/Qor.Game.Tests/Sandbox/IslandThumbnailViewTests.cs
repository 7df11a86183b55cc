/*
 * Checks that `IslandThumbnailView` connects the size drop-down and seed slider to a thumbnail
 * service and puts the result into an image. `Panel` builds these components on one object and
 * steps the engine, and each test supplies the painter. A change of input dims the image at once;
 * a later pass brings the new pixels and restores the colour. Deactivating the panel cancels the
 * work in progress.
 */
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Hosting;
using Qor.Engine.UI;
using Qor.Test;
using SL;
using static Qor.Game.Tests.WorldGen.WorldGenFixtures;

namespace Qor.Game.Tests.Sandbox;

public class IslandThumbnailViewTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>A panel with a size choice, a seed slider, an image and the view, enabled once wired.</summary>
    private sealed class Panel : IDisposable
    {
        // Painting runs on worker threads: every pass leaves them a millisecond of real time.
        private readonly TestHost host = new() { RealMillisecondsPerPass = 1 };
        public readonly SceneObject Root;
        public readonly DropDown Size;
        public readonly Slider Seed;
        public readonly Image Image;
        public readonly IslandThumbnailView View;

        public Panel(IslandThumbnailService.Painter painter)
        {
            Root = new SceneObject("Panel");
            // Kept inactive until the inputs, image and service factory are assigned, because the
            // view needs them once it is enabled.
            Root.SetActive(false);
            Size = Root.AddComponent<DropDown>();
            Size.Options = ["small", "medium", "large", "huge", "giant"];
            Seed = Root.AddComponent<Slider>();
            Seed.Min = -1000;
            Seed.Max = 1000;
            Image = Root.AddComponent<Image>();
            View = Root.AddComponent<IslandThumbnailView>();
            View.SizeInput = Size;
            View.RandomInput = Seed;
            View.Thumbnail = Image;
            View.CreateService = () => new IslandThumbnailService(painter);
            Root.SetActive(true);
        }

        /// <summary>Steps the engine until the condition holds, for no less real time than <see cref="Patience"/> (a pass sleeps a millisecond).</summary>
        public void StepUntil(Func<bool> condition) => host.StepUntil(condition, maxPasses: (int)Patience.TotalMilliseconds);

        public void Pass(double seconds) => host.Advance(seconds);

        public void Dispose() => host.Dispose();
    }

    /// <summary>A picture whose one pixel encodes the size and seed it was painted for.</summary>
    private static IslandPreview Marked(WGParams parameters)
    {
        var preview = IslandPreviewPainter.Paint(new LandCellType[2, 1, 1], parameters, Config());
        // The casts keep the low byte, so a negative seed wraps: -3 is stored as 253. Size choices
        // 0 and 1 give 50 and 100 cells, which fit.
        preview.Pixels[0] = new Color32((byte)parameters.WorldSize, (byte)parameters.RandomValue, 7);
        return preview;
    }

    [Fact]
    public void ThePictureFollowsTheSizeAndTheSeedAndIsDimmedWhileOutdated()
    {
        using var panel = new Panel((parameters, _) => Marked(parameters));
        panel.Seed.Value = 12.9f;
        panel.StepUntil(() => panel.View.Shown is { Seed: 12 });
        Assert.Equal(new Color32(50, 12, 7), panel.Image.Pixels!.Pixels[0]);
        // The 2 by 1 land gives a 2 by 1 picture, one pixel per column.
        Assert.Equal((2, 1), (panel.Image.Pixels.Width, panel.Image.Pixels.Height));
        Assert.Equal(Color.White, panel.Image.Color);
        // Remembered because the later picture has the same dimensions, and a changed version is
        // what marks its pixels for upload.
        int version = panel.Image.Pixels.Version;

        panel.Size.Selected = 1;
        panel.Seed.Value = -3.7f;
        // No pass has run since the inputs changed, so the dimming must come from the change
        // itself and not from the service.
        Assert.Equal(IslandThumbnailView.Outdated, panel.Image.Color);
        panel.StepUntil(() => panel.View.Shown is { SizeIndex: 1, Seed: -3 });
        Assert.Equal(new Color32(100, unchecked((byte)-3), 7), panel.Image.Pixels.Pixels[0]);
        Assert.True(panel.Image.Pixels.Version > version, "the new pixels were not marked for upload");
        Assert.Equal(Color.White, panel.Image.Color);
    }

    [Fact]
    public void ClosingThePanelDropsThePictureInTheMaking()
    {
        using var release = new ManualResetEventSlim();
        CancellationToken seen = default;
        int painted = 0;
        using var panel = new Panel((parameters, cancel) =>
        {
            seen = cancel;
            release.Wait(Patience);
            Interlocked.Increment(ref painted);
            return Marked(parameters);
        });
        panel.Seed.Value = 5;
        // A default token cannot be cancelled, so this turns true only when the painter has
        // started and stored the service's token.
        panel.StepUntil(() => seen.CanBeCanceled);

        panel.Root.SetActive(false);
        Assert.True(seen.IsCancellationRequested);
        release.Set();
        // The painter ignores the cancellation and still returns a picture. Waiting for the count,
        // and then another half second, gives that picture every chance to arrive wrongly.
        panel.StepUntil(() => Volatile.Read(ref painted) > 0);
        panel.Pass(0.5);
        Assert.Null(panel.View.Shown);
        // Nothing had been shown before the panel closed, so the image must still have no pixels.
        Assert.Null(panel.Image.Pixels);
    }
}
