/*
 * Turns the engine's laid-out widgets into Myra widgets each frame and has Myra draw them. Draw
 * rewinds the pools, passes the widgets in order through Emit, then adds the rows of an open
 * drop-down. Box, Text and Picture each take a pooled widget, overwrite its properties, place it
 * and append it to the shared sequence, so the order of calls is the order of painting. The root
 * panel's children are replaced only when that sequence differs from what the panel already holds.
 */
using FontStashSharp;
using FontStashSharp.RichText;
using Microsoft.Xna.Framework.Graphics;
using Myra;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.TextureAtlases;
using Qor.Engine.UI;
using EngineColor = Qor.Engine.Geometry.Color;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;
using MyraImage = Myra.Graphics2D.UI.Image;
using MyraLabel = Myra.Graphics2D.UI.Label;
using MyraPanel = Myra.Graphics2D.UI.Panel;
using MyraWidget = Myra.Graphics2D.UI.Widget;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Qor.Engine.Desktop.Widgets;

/// <summary>
/// Shows an engine's widgets with Myra: every frame the laid-out widgets become pooled Myra panels, labels
/// and images placed at their pixel rectangles in one full-window panel, in drawing order. Layout and
/// pointers stay the engine's (<see cref="UISystem"/>), so the window draws exactly what tests see.
/// </summary>
internal sealed class WidgetRenderer : IDisposable
{
    private const string FontResource = "Myra.Resources.Inter-Regular.ttf";

    private readonly MyraDesktop desktop;
    private readonly MyraPanel root;
    private readonly FontSystem fonts = new();
    /// <summary>
    /// Each panel needs a brush of its own, because Box recolours the brush in place; a shared one
    /// would recolour other panels too.
    /// </summary>
    private readonly Pool<MyraPanel> panels = new(() => new MyraPanel { Background = new SolidBrush(XnaColor.Transparent) });
    private readonly Pool<MyraLabel> labels = new(() => new MyraLabel());
    private readonly Pool<MyraImage> images = new(() => new MyraImage { ResizeMode = Myra.Graphics2D.UI.ImageResizeMode.Stretch });
    /// <summary>
    /// This frame's Myra widgets, back to front; refilled by every Draw and compared with the
    /// root's children.
    /// </summary>
    private readonly List<MyraWidget> sequence = [];
    /// <summary>
    /// Keyed by object identity, so two images with equal pixels get separate textures. Version is
    /// the image version last uploaded; the textures are owned here and freed in Dispose.
    /// </summary>
    private readonly Dictionary<PixelImage, (Texture2D Texture, TextureRegion Region, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly GraphicsDevice device;
    /// <summary>
    /// Escaped copies of texts that hold a slash, kept so that unchanged text isn't escaped again
    /// every frame.
    /// </summary>
    private readonly Dictionary<string, string> literals = [];

    public WidgetRenderer(Microsoft.Xna.Framework.Game game)
    {
        // Myra takes its graphics device from this game, so it must be set before the widgets and
        // desktop below are made.
        MyraEnvironment.Game = game;
        device = game.GraphicsDevice;
        using (var font = typeof(MyraEnvironment).Assembly.GetManifestResourceStream(FontResource)
            ?? throw new InvalidOperationException($"The widget library's font ({FontResource}) is missing."))
            fonts.AddFont(font);
        root = new MyraPanel
        {
            HorizontalAlignment = Myra.Graphics2D.UI.HorizontalAlignment.Stretch,
            VerticalAlignment = Myra.Graphics2D.UI.VerticalAlignment.Stretch,
        };
        desktop = new MyraDesktop { Root = root };
    }

    public void Draw(UISystem ui)
    {
        // Must come first: Emit reads the rectangles and scales that layout produces.
        ui.Layout();
        sequence.Clear();
        panels.Reset();
        labels.Reset();
        images.Reset();
        var widgets = ui.Widgets;
        for (int i = 0; i < widgets.Count; i++) Emit(widgets[i]);
        // Emitted after all the widgets so that the open list covers whatever lies beneath it.
        if (ui.OpenDropDown is { } open) EmitOpenList(open);
        // The pools hand out the same objects in the same order, so new colours, texts or
        // positions alone leave the children as they are. Only a different mix, such as one more
        // box, forces a rebuild.
        if (!SameChildren())
        {
            root.Widgets.Clear();
            foreach (var widget in sequence) root.Widgets.Add(widget);
        }
        // Only Myra's layout and drawing are run, not its input update, because pointers are
        // handled by the engine.
        desktop.UpdateLayout();
        desktop.RenderVisual();
    }

    public void Dispose()
    {
        foreach (var (texture, _, _) in textures.Values) texture.Dispose();
        textures.Clear();
        desktop.Dispose();
        fonts.Dispose();
    }

    /// <summary>
    /// Translates one widget into boxes, texts and pictures, later calls painting over earlier
    /// ones. Rectangles are used as they are, while font sizes and paddings are multiplied by the
    /// widget's scale. A widget type without a case draws nothing.
    /// </summary>
    private void Emit(Widget widget)
    {
        var rect = widget.Rect;
        float scale = widget.Scale;
        switch (widget)
        {
            case Panel panel:
                Box(rect, panel.Color);
                break;
            case Label label:
                Text(rect, label.Text, label.FontSize * scale, label.Color, label.HorizontalAlign, label.VerticalAlign, label.Wrap,
                    rich: label is RichTextLabel);
                break;
            case Button button:
                var fill = button.Color;
                // Disabled wins over pressed, and pressed over hovered. A disabled button with
                // alpha 0.8 is drawn at 0.36.
                if (!button.Interactable) fill = fill with { A = fill.A * 0.45f };
                else if (button.Pressed) fill = Shade(fill, 0.75f);
                else if (button.Hovered) fill = Shade(fill, 1.25f);
                Box(rect, fill);
                Text(rect, button.Text, button.FontSize * scale, button.Interactable ? button.TextColor : button.TextColor with { A = 0.5f },
                    HorizontalAlign.Center, VerticalAlign.Middle, wrap: false);
                break;
            case Slider slider:
                // The track is a third of the height, at least 2, and centred: a height of 24
                // gives a track of 8 that starts 8 below the top.
                float track = MathF.Max(2, rect.Height / 3);
                var bar = new PixelRect(rect.X, rect.Y + (rect.Height - track) / 2, rect.Width, track);
                Box(bar, slider.TrackColor);
                Box(bar with { Width = rect.Width * slider.Fraction }, slider.FillColor);
                float knob = rect.Height;
                // The knob is a square centred on the end of the fill, so at fraction 0 or 1 half
                // of it reaches beyond the rectangle.
                Box(new PixelRect(rect.X + rect.Width * slider.Fraction - knob / 2, rect.Y, knob, knob), slider.Hovered || slider.Pressed ? Shade(slider.HandleColor, 0.85f) : slider.HandleColor);
                break;
            case DropDown dropDown:
                Box(rect, dropDown.Hovered ? Shade(dropDown.Color, 1.25f) : dropDown.Color);
                // Pads both sides: at scale 2, a width of 200 starts 20 further right and leaves
                // 160 for the text.
                Text(rect with { X = rect.X + 10 * scale, Width = rect.Width - 20 * scale }, dropDown.SelectedText, dropDown.FontSize * scale, dropDown.TextColor,
                    HorizontalAlign.Left, VerticalAlign.Middle, wrap: false);
                // Only the width shrinks, as right-aligned text needs its gap on the right alone.
                Text(rect with { Width = rect.Width - 10 * scale }, dropDown.IsOpen ? "^" : "v", dropDown.FontSize * scale, dropDown.TextColor,
                    HorizontalAlign.Right, VerticalAlign.Middle, wrap: false);
                break;
            case Image image:
                if (image.Pixels is { } pixels) Picture(rect, pixels, image.Color);
                else Box(rect, image.Color);
                break;
            case TextField field:
                Box(rect, field.Focused ? Shade(field.Color, 1.4f) : field.Color);
                bool empty = field.Text.Length == 0;
                // The placeholder shows only while the field is empty and unfocused. The bar
                // serves as the caret, so a focused empty field shows just the bar.
                string shown = (empty && !field.Focused ? field.Placeholder : field.Text) + (field.Focused ? "|" : "");
                Text(rect with { X = rect.X + 8 * scale, Width = rect.Width - 16 * scale }, shown, field.FontSize * scale,
                    empty && !field.Focused ? field.TextColor with { A = 0.45f } : field.TextColor, HorizontalAlign.Left, VerticalAlign.Middle, wrap: false);
                break;
            case ProgressBar progress:
                Box(rect, progress.BackgroundColor);
                Box(rect with { Width = rect.Width * progress.Value }, progress.FillColor);
                break;
            case PointerArea area:
                Box(rect, area.Color);
                break;
        }
    }

    private void EmitOpenList(DropDown open)
    {
        for (int i = 0; i < open.Options.Count; i++)
        {
            var row = open.RowRect(i);
            // Unselected rows are forced opaque so that widgets underneath don't show through a
            // translucent drop-down colour.
            Box(row, i == open.Selected ? Shade(open.Color, 1.35f) : open.Color with { A = 1 });
            Text(row with { X = row.X + 10 * open.Scale, Width = row.Width - 20 * open.Scale }, open.Options[i], open.FontSize * open.Scale, open.TextColor,
                HorizontalAlign.Left, VerticalAlign.Middle, wrap: false);
        }
    }

    private void Box(PixelRect rect, EngineColor color)
    {
        // Checked before a panel is taken, because Place rounds sizes up to at least one pixel:
        // without this, a progress bar at value 0 would still show a sliver.
        if (color.A <= 0.001f || rect.Width < 0.5f || rect.Height < 0.5f) return;
        var panel = panels.Next();
        Place(panel, rect);
        ((SolidBrush)panel.Background).Color = Drawing.XnaConvert.Premultiplied(color);
        sequence.Add(panel);
    }

    /// <summary>Text in a rectangle; only rich-text labels get Myra's formatting, every other text is shown as it is.</summary>
    private void Text(PixelRect rect, string text, float size, EngineColor color, HorizontalAlign horizontal, VerticalAlign vertical, bool wrap,
        bool rich = false)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0.001f || rect.Width < 1) return;
        if (!rich) text = Literal(text);
        // Whole sizes from 4 to 256 limit how many distinct fonts the font system has to make
        // while the scale varies; 15.4 becomes 15.
        var font = fonts.GetFont(Math.Clamp(MathF.Round(size), 4, 256));
        var label = labels.Next();
        label.Font = font;
        label.Text = text;
        label.Wrap = wrap;
        label.TextColor = Drawing.XnaConvert.Premultiplied(color);
        label.TextAlign = horizontal switch
        {
            HorizontalAlign.Center => TextHorizontalAlignment.Center,
            HorizontalAlign.Right => TextHorizontalAlignment.Right,
            _ => TextHorizontalAlignment.Left,
        };
        // Unwrapped text is one line high and is moved within the rectangle: a line of 20 in a
        // height of 40 starts 10 down for Middle. Wrapped text takes the full height, so the
        // vertical alignment doesn't shift it.
        float height = wrap ? rect.Height : font.LineHeight;
        float top = vertical switch
        {
            VerticalAlign.Middle => rect.Y + (rect.Height - height) / 2,
            VerticalAlign.Bottom => rect.Bottom - height,
            _ => rect.Y,
        };
        Place(label, new PixelRect(rect.X, top, rect.Width, MathF.Max(height, 1)));
        sequence.Add(label);
    }

    private void Picture(PixelRect rect, PixelImage pixels, EngineColor tint)
    {
        if (rect.Width < 0.5f || rect.Height < 0.5f) return;
        // Uploads on first sight of an image or when its version has changed; otherwise the stored
        // texture is used untouched.
        if (!textures.TryGetValue(pixels, out var entry) || entry.Version != pixels.Version)
        {
            // After a failed lookup the entry is the default tuple, whose texture is null. A
            // changed version keeps its texture and only gets new data, which relies on the image
            // keeping its dimensions.
            if (entry.Texture is null)
            {
                var texture = new Texture2D(device, pixels.Width, pixels.Height);
                entry = (texture, new TextureRegion(texture), -1);
            }
            var data = new XnaColor[pixels.Pixels.Length];
            for (int i = 0; i < data.Length; i++)
            {
                data[i] = Drawing.XnaConvert.Premultiplied(pixels.Pixels[i]);
            }
            entry.Texture.SetData(data);
            entry.Version = pixels.Version;
            // The entry is a value tuple, a copy of what the dictionary holds, so the new version
            // must be stored back or the image would upload again every frame.
            textures[pixels] = entry;
        }
        var image = images.Next();
        image.Renderable = entry.Region;
        image.Color = Drawing.XnaConvert.Premultiplied(tint);
        Place(image, rect);
        sequence.Add(image);
    }

    private static void Place(MyraWidget widget, PixelRect rect)
    {
        // Left and top alignment make the offsets below count from the root panel's top-left
        // corner.
        widget.HorizontalAlignment = Myra.Graphics2D.UI.HorizontalAlignment.Left;
        widget.VerticalAlignment = Myra.Graphics2D.UI.VerticalAlignment.Top;
        widget.Left = (int)MathF.Round(rect.X);
        widget.Top = (int)MathF.Round(rect.Y);
        widget.Width = Math.Max(1, (int)MathF.Round(rect.Width));
        widget.Height = Math.Max(1, (int)MathF.Round(rect.Height));
    }

    /// <summary>
    /// Myra's labels read <c>/c[...]</c> and the like as formatting; a plain label shows its text as it is
    /// (a typed name may hold a slash), so its slashes are doubled.
    /// </summary>
    private string Literal(string text)
    {
        if (!text.Contains('/')) return text;
        if (!literals.TryGetValue(text, out var escaped))
        {
            // Tested before adding, so the cache peaks at 257 texts and is then dropped whole;
            // texts that keep changing can't grow it without end.
            if (literals.Count > 256) literals.Clear();
            escaped = text.Replace("/", "//");
            literals.Add(text, escaped);
        }
        return escaped;
    }

    /// <summary>
    /// Factors above 1 lighten and those below 1 darken, with each channel clamped: 0.9 times 1.25
    /// gives 1. Alpha is kept.
    /// </summary>
    private static EngineColor Shade(EngineColor c, float factor) =>
        new(Math.Clamp(c.R * factor, 0, 1), Math.Clamp(c.G * factor, 0, 1), Math.Clamp(c.B * factor, 0, 1), c.A);

    /// <summary>
    /// Compares by identity and position, since the pools return the same objects; equal counts are
    /// checked first so that the index stays in range for both lists.
    /// </summary>
    private bool SameChildren()
    {
        var children = root.Widgets;
        if (children.Count != sequence.Count) return false;
        for (int i = 0; i < sequence.Count; i++)
            if (!ReferenceEquals(children[i], sequence[i])) return false;
        return true;
    }

    /// <summary>Myra widgets reused frame after frame, so that a steady screen allocates nothing.</summary>
    private sealed class Pool<T>(Func<T> create)
    {
        private readonly List<T> items = [];
        /// <summary>
        /// Items before this index are handed out for the current frame; the rest are free.
        /// </summary>
        private int used;

        /// <summary>
        /// Keeps the objects, so the next call to Next returns the first one again, still with its
        /// old properties; callers must set whatever they depend on.
        /// </summary>
        public void Reset() => used = 0;

        public T Next()
        {
            // Creates an object only when all are in use, so the pool grows to the busiest frame's
            // demand and then stays that size.
            if (used == items.Count) items.Add(create());
            return items[used++];
        }
    }
}
