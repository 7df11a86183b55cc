/*
 * Draws canvas widgets in the shared real window and checks the pixels read back. Each test passes
 * Draw a delegate that builds a camera, a canvas and its widgets in the freshly emptied world;
 * Draw then lets three frames pass and keeps the last. Assertions sample points well inside a
 * region, so edges do not matter. Anchors are fractions of the canvas, and both anchor y and frame
 * rows grow downwards: a widget anchored from y 0.75 to 1 covers rows 90 to 119 of 120.
 */
using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.UI;
using static Qor.Engine.Desktop.Tests.DrawnFrame;

namespace Qor.Engine.Desktop.Tests;

/// <summary>The widgets as the window shows them, over a sky-coloured camera image, read back.</summary>
[Collection(WindowCollection.Name)]
public class WidgetDrawingTests
{
    private static readonly Color Sky = new(0.2f, 0.4f, 0.6f);

    /// <summary>
    /// Parents the owner to the canvas before adding the widget. Anchors from (0, 0) to (0.5, 1)
    /// cover the left half, which is columns 0 to 79 of 160.
    /// </summary>
    private static T Add<T>(Canvas canvas, Vector2 anchorMin, Vector2 anchorMax) where T : Widget, new()
    {
        var owner = new SceneObject(typeof(T).Name);
        owner.Transform.SetParent(canvas.Transform);
        var widget = owner.AddComponent<T>();
        widget.AnchorMin = anchorMin;
        widget.AnchorMax = anchorMax;
        return widget;
    }

    /// <summary>
    /// Call it only inside a build delegate: Draw empties the world before running the delegate, so
    /// a canvas made earlier would not be drawn.
    /// </summary>
    private static Canvas PixelCanvas()
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        canvas.ReferenceHeight = 0;
        return canvas;
    }

    [DisplayFact]
    public void AHalfTransparentPanelBlendsWithTheWorldBehindIt()
    {
        var frame = Draw(runtime =>
        {
            AddCamera(runtime, Sky);
            Add<Panel>(PixelCanvas(), Vector2.Zero, new Vector2(0.5f, 1)).Color = new Color(1, 0, 0, 0.5f);
        });

        // Half sky and half red is (0.6, 0.2, 0.3), about (153, 51, 77) in bytes.
        AssertClose(Color.Lerp(Sky, new Color(1, 0, 0), 0.5f).ToColor32(), frame[Width / 4, Height / 2], 3);
        AssertClose(Sky.ToColor32(), frame[3 * Width / 4, Height / 2], 1);
    }

    [DisplayFact]
    public void AnImageShowsTheGamesPixelsStretchedOverItsRectangle()
    {
        var frame = Draw(runtime =>
        {
            AddCamera(runtime, Sky);
            var image = Add<Image>(PixelCanvas(), Vector2.Zero, Vector2.One);
            var pixels = new PixelImage(2, 2);
            pixels.SetPixel(0, 0, new Color32(255, 0, 0));
            pixels.SetPixel(1, 0, new Color32(0, 255, 0));
            pixels.SetPixel(0, 1, new Color32(0, 0, 255));
            pixels.SetPixel(1, 1, new Color32(255, 255, 255));
            pixels.MarkChanged();
            image.Pixels = pixels;
        });

        // Each source pixel covers 80 by 60 screen pixels. The samples lie nearer the corners than
        // the middles of those blocks, where smoothing between neighbours matters least.
        AssertClose(new Color32(255, 0, 0), frame[Width / 8, Height / 8], 8);
        AssertClose(new Color32(0, 255, 0), frame[7 * Width / 8, Height / 8], 8);
        AssertClose(new Color32(0, 0, 255), frame[Width / 8, 7 * Height / 8], 8);
        AssertClose(new Color32(255, 255, 255), frame[7 * Width / 8, 7 * Height / 8], 8);
    }

    [DisplayFact]
    public void AProgressBarFillsFromTheLeftByItsValueAndALabelDrawsItsText()
    {
        var fill = new Color(1, 1, 0);
        var background = new Color(0, 0, 0);
        var frame = Draw(runtime =>
        {
            AddCamera(runtime, Sky);
            var canvas = PixelCanvas();
            var bar = Add<ProgressBar>(canvas, new Vector2(0, 0.75f), Vector2.One);
            bar.FillColor = fill;
            bar.BackgroundColor = background;
            // A quarter of 160 columns is 40, so column 16 shows the fill and column 80 the
            // background.
            bar.Value = 0.25f;
            var label = Add<Label>(canvas, Vector2.Zero, new Vector2(1, 0.5f));
            label.Text = "MMMM";
            label.FontSize = 40;
            label.Color = new Color(1, 1, 1);
            label.HorizontalAlign = HorizontalAlign.Center;
        });

        int barY = Height * 7 / 8;
        AssertClose(fill.ToColor32(), frame[Width / 10, barY], 2);
        AssertClose(background.ToColor32(), frame[Width / 2, barY], 2);
        // Some of the label's rectangle is covered by bright text, none of it outside the label.
        int bright = 0;
        for (int y = 0; y < Height / 2; y++)
            for (int x = 0; x < Width; x++)
                if (frame[x, y].R > 200 && frame[x, y].B > 200) bright++;
        // The label covers 9600 pixels. The upper bound of 4800 rejects a solid white block, and
        // the lower one an empty label.
        Assert.InRange(bright, 50, Width * Height / 4);
        // Row 70 lies between the label, which ends at row 60, and the bar, which starts at row
        // 90.
        AssertClose(Sky.ToColor32(), frame[2, Height / 2 + 10], 1);
    }

    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARichTextLabelColoursItsMarkedTextAndAPlainLabelDoesNot(bool rich)
    {
        var frame = Draw(runtime =>
        {
            AddCamera(runtime, new Color(0, 0, 0));
            var canvas = PixelCanvas();
            var owner = new SceneObject("label");
            owner.Transform.SetParent(canvas.Transform);
            var label = rich ? owner.AddComponent<RichTextLabel>() : owner.AddComponent<Label>();
            // Both labels get the same text: the rich one must take the tag as a colour, the plain
            // one must draw it as ordinary characters.
            label.Text = "/c[#ff0000]MMMM";
            label.FontSize = 40;
            label.Color = new Color(1, 1, 1);
        });

        int red = 0, white = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = frame[x, y];
                // Blended glyph edges may fall in neither count, and no pixel can fall in both.
                if (p.R > 200 && p.G < 60 && p.B < 60) red++;
                if (p.R > 200 && p.G > 200 && p.B > 200) white++;
            }
        if (rich) Assert.True(red > 50 && white == 0, $"{red} red and {white} white pixels");
        else Assert.True(white > 50 && red == 0, $"{red} red and {white} white pixels");
    }
}
