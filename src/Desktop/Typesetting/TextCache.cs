using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using Platform;
using SkiaSharp;

namespace Desktop.Typesetting;

/// <summary>
/// A laid-out text drawn once into an alpha mask at a pixel scale. The mask is white text's
/// coverage, so one image serves any colour: the drawing tints it.
/// </summary>
public sealed class TextImage
{
    internal TextImage(TextBlock block, float pixelScale)
    {
        Block = block;
        PixelScale = pixelScale;
    }

    public TextBlock Block { get; }

    public float PixelScale { get; }

    /// <summary>The mask's top-left corner from the block's, in canvas units.</summary>
    public Vector2 Origin { get; internal set; }

    public int PixelWidth { get; internal set; }

    public int PixelHeight { get; internal set; }

    /// <summary>Nothing to draw (no glyphs).</summary>
    public bool IsEmpty => PixelWidth == 0 || PixelHeight == 0;

    /// <summary>Coverage, one byte per pixel, rows of <see cref="PixelWidth"/>; null once handed to the graphics card.</summary>
    public byte[]? Alpha { get; private set; }

    /// <summary>Set by the drawing side once it holds the image (a texture), cleared when it lets go.</summary>
    public object? Handle { get; set; }

    /// <summary>Dropped from the cache; the drawing side should let go of its handle.</summary>
    public bool IsReleased { get; internal set; }

    internal long LastUsed;

    internal void SetPixels(byte[] alpha) => Alpha = alpha;

    /// <summary>Gives the pixel buffer back (after upload, or on release).</summary>
    public void FreePixels()
    {
        if (Alpha is { } a)
            ArrayPool<byte>.Shared.Return(a);
        Alpha = null;
    }
}

/// <summary>
/// Laid-out, rasterised texts by text, size, box and alignment, so a text is shaped and drawn only
/// when it changes. A caller that draws the same object every frame passes it as the owner: while
/// that object's text and box stay the same, the lookup compares references only, with no hashing
/// and no allocation. Texts not used for <see cref="EvictAfterFrames"/> frames are dropped and
/// listed in <see cref="Released"/> for the drawing side to free.
/// </summary>
public sealed class TextCache : IDisposable
{
    /// <summary>Largest mask side in pixels; a text taller or wider is cut there.</summary>
    public const int MaxPixels = 4096;

    readonly record struct Key(string Text, float Size, float Width, float Height, TextAlignment Align, TextVerticalAlignment VAlign, float PixelScale);

    sealed class Slot
    {
        public Key Key;
        public TextImage? Image;
    }

    readonly TextLayout _layout;
    readonly Dictionary<Key, TextImage> _images = [];
    readonly ConditionalWeakTable<object, Slot> _slots = [];
    readonly List<TextImage> _released = [];
    readonly SKPaint _paint = new() { Color = SKColors.White, IsAntialias = true };
    long _frame;

    public TextCache(TextLayout layout)
    {
        _layout = layout;
    }

    public TextLayout Layout => _layout;

    public int EvictAfterFrames { get; set; } = 120;

    public int Count => _images.Count;

    /// <summary>Images dropped from the cache since <see cref="ClearReleased"/>.</summary>
    public IReadOnlyList<TextImage> Released => _released;

    /// <summary>Forgets <see cref="Released"/> (after the drawing side freed them) and gives back pixels never uploaded.</summary>
    public void ClearReleased()
    {
        foreach (var image in _released)
            image.FreePixels();
        _released.Clear();
    }

    /// <summary>Starts a frame: every so often, drops what the last frames did not use.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % 30 == 0)
            Sweep(EvictAfterFrames);
    }

    void Sweep(int unusedFrames)
    {
        foreach (var (key, image) in _images)
        {
            if (_frame - image.LastUsed <= unusedFrames)
                continue;
            _images.Remove(key);
            image.IsReleased = true;
            _released.Add(image);
        }
    }

    /// <summary>
    /// The image of <paramref name="text"/> for a box of <paramref name="width"/> by
    /// <paramref name="height"/>. A text without spaces that would wrap is drawn on one line at up
    /// to 70 % of its size when that fits. Lines that do not fit the height: a middle-aligned text
    /// is made smaller (to 60 % at most) until they fit; a top- or bottom-aligned one keeps its last lines.
    /// </summary>
    public TextImage Get(object? owner, string text, float size, float width, float height, TextAlignment align, TextVerticalAlignment valign, float pixelScale)
    {
        var key = new Key(text, size, width, height, align, valign, pixelScale);
        Slot? slot = null;
        if (owner is not null)
        {
            if (!_slots.TryGetValue(owner, out slot))
            {
                slot = new Slot();
                _slots.Add(owner, slot);
            }
            else if (slot.Image is { IsReleased: false } known && ReferenceEquals(slot.Key.Text, text) && slot.Key == key)
            {
                known.LastUsed = _frame;
                return known;
            }
        }
        if (!_images.TryGetValue(key, out var image))
        {
            image = Create(text, size, width, height, align, valign, pixelScale);
            _images[key] = image;
        }
        image.LastUsed = _frame;
        if (slot is not null)
        {
            slot.Key = key;
            slot.Image = image;
        }
        return image;
    }

    TextImage Create(string text, float size, float width, float height, TextAlignment align, TextVerticalAlignment valign, float pixelScale)
    {
        var block = _layout.Layout(text, size, width, align);
        if (block.Lines.Count > 1 && IsLabel(text))
        {
            // A label (one word, or a phrase written without spaces) is not torn apart while a
            // slightly smaller size keeps it on one line.
            foreach (var share in (ReadOnlySpan<float>)[0.9f, 0.8f, 0.7f])
            {
                var smaller = _layout.Layout(text, size * share, width, align);
                if (smaller.Lines.Count == 1)
                {
                    block = smaller;
                    break;
                }
            }
        }
        if (float.IsFinite(height) && block.Lines.Count > 1 && block.Height > height)
        {
            if (valign == TextVerticalAlignment.Middle)
            {
                foreach (var share in (ReadOnlySpan<float>)[0.9f, 0.8f, 0.7f, 0.6f])
                {
                    block = _layout.Layout(text, size * share, width, align);
                    if (block.Height <= height || block.Lines.Count == 1)
                        break;
                }
            }
            else
            {
                block = block.LastLines(Math.Max(1, (int)(height / block.LineHeight)));
            }
        }
        var image = new TextImage(block, pixelScale);
        Rasterise(image);
        return image;
    }

    static bool IsLabel(string text)
    {
        foreach (char c in text)
            if (char.IsWhiteSpace(c))
                return false;
        return true;
    }

    /// <summary>Draws the block's glyphs into a coverage mask with room around the lines for marks and descenders.</summary>
    unsafe void Rasterise(TextImage image)
    {
        var block = image.Block;
        if (block.Glyphs.Count == 0 || !(image.PixelScale > 0))
            return;
        float minX = float.MaxValue, maxX = float.MinValue;
        foreach (var line in block.Lines)
        {
            if (line.GlyphCount == 0)
                continue;
            minX = Math.Min(minX, line.X);
            maxX = Math.Max(maxX, line.X + line.Width);
        }
        float padX = block.FontSize * 0.3f, padY = block.FontSize * 0.5f;
        var origin = new Vector2(minX - padX, -padY);
        float scale = image.PixelScale;
        int w = Math.Clamp((int)MathF.Ceiling((maxX - minX + 2 * padX) * scale), 1, MaxPixels);
        int h = Math.Clamp((int)MathF.Ceiling((block.Height + 2 * padY) * scale), 1, MaxPixels);
        var alpha = ArrayPool<byte>.Shared.Rent(w * h);
        Array.Clear(alpha, 0, w * h);
        fixed (byte* pixels = alpha)
        {
            using var bitmap = new SKBitmap();
            bitmap.InstallPixels(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul), (nint)pixels, w);
            using var canvas = new SKCanvas(bitmap);
            canvas.Scale(scale);
            canvas.Translate(-origin.X, -origin.Y);
            DrawGlyphs(canvas, block);
            canvas.Flush();
        }
        image.Origin = origin;
        image.PixelWidth = w;
        image.PixelHeight = h;
        image.SetPixels(alpha);
    }

    void DrawGlyphs(SKCanvas canvas, TextBlock block)
    {
        var faces = _layout.Fonts.Faces;
        var glyphs = block.Glyphs;
        using var builder = new SKTextBlobBuilder();
        for (int start = 0; start < glyphs.Count;)
        {
            int face = glyphs[start].Face, end = start + 1;
            while (end < glyphs.Count && glyphs[end].Face == face)
                end++;
            using var font = new SKFont(faces[face].Typeface, block.FontSize * faces[face].Scale)
            {
                Edging = SKFontEdging.Antialias,
                Subpixel = true,
                Hinting = SKFontHinting.Slight,
            };
            var run = builder.AllocatePositionedRun(font, end - start);
            var ids = run.Glyphs;
            var points = run.Positions;
            for (int i = start; i < end; i++)
            {
                ids[i - start] = glyphs[i].Id;
                points[i - start] = new SKPoint(glyphs[i].X, glyphs[i].Y);
            }
            start = end;
        }
        using var blob = builder.Build();
        if (blob is not null)
            canvas.DrawText(blob, 0, 0, _paint);
    }

    public void Dispose()
    {
        foreach (var image in _images.Values)
        {
            image.IsReleased = true;
            _released.Add(image);
        }
        _images.Clear();
        _paint.Dispose();
    }
}
