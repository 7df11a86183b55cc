using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.UI;

namespace Qor.Test;

/// <summary>
/// The single-player panel's picture of the island its size choice and seed slider stand at, so a player
/// can scroll through seeds and pick one. While a newer choice is being painted the old picture is dimmed;
/// when the panel closes (the Start button hides it) the picture in the making is dropped, so the thumbnail
/// never competes with the real generation.
/// </summary>
public sealed class IslandThumbnailView : Component
{
    /// <summary>The tint of a picture that no longer shows the current choice.</summary>
    public static readonly Color Outdated = new(0.55f, 0.55f, 0.55f);

    public DropDown? SizeInput;

    public Slider? RandomInput;

    /// <summary>Where the picture is shown.</summary>
    public Image? Thumbnail;

    private IslandThumbnailService? service;
    private PixelImage? pixels;

    /// <summary>Makes the service that paints the pictures; the shipped world's unless a test gives its own.</summary>
    public Func<IslandThumbnailService> CreateService { get; set; } = () => IslandThumbnailService.ForShippedWorld();

    /// <summary>The picture shown, or null before the first.</summary>
    public IslandThumbnail? Shown { get; private set; }

    protected override void OnEnable()
    {
        service = CreateService();
        service.Ready += Show;
        if (SizeInput is not null) SizeInput.SelectionChanged += OnSizeChanged;
        if (RandomInput is not null) RandomInput.ValueChanged += OnSeedChanged;
        ChooseCurrent();
    }

    protected override void OnDisable()
    {
        if (SizeInput is not null) SizeInput.SelectionChanged -= OnSizeChanged;
        if (RandomInput is not null) RandomInput.ValueChanged -= OnSeedChanged;
        service?.Dispose();
        service = null;
    }

    private void OnSizeChanged(int _) => ChooseCurrent();

    private void OnSeedChanged(float _) => ChooseCurrent();

    private void ChooseCurrent()
    {
        if (service is null) return;
        // Read as the Start button reads them, so the picture is of the island that Start would make.
        int size = SizeInput?.Selected ?? 0;
        int seed = SinglePlayerWorldCreator.Seed(RandomInput?.Value ?? 0f);
        service.Choose(size, seed);
        if (Thumbnail is not null && Shown is not null && (Shown.SizeIndex, Shown.Seed) != (size, seed)) Thumbnail.Color = Outdated;
    }

    private void Show(IslandThumbnail thumbnail)
    {
        Shown = thumbnail;
        if (Thumbnail is null) return;
        var preview = thumbnail.Preview;
        if (pixels is null || pixels.Width != preview.Width || pixels.Height != preview.Height)
            pixels = new PixelImage(preview.Width, preview.Height);
        preview.Pixels.CopyTo(pixels.Pixels, 0);
        pixels.MarkChanged();
        Thumbnail.Pixels = pixels;
        Thumbnail.Color = Color.White;
    }
}
