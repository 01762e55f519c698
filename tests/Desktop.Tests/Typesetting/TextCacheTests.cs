/*
 * Checks that the text cache returns one image for as long as a text and its box stay the same,
 * and how it fits text into a box that is too small. BeginFrame marks the passing of frames, by
 * which the cache decides that an image is no longer used. Layouts are counted on the layout
 * shared through the fixture, so the tests compare against a count taken at their start.
 */
using Desktop.Typesetting;
using Platform;

namespace Desktop.Tests.Typesetting;

[Collection(DesktopState.Name)]
public sealed class TextCacheTests(ShippedText text) : IClassFixture<ShippedText>
{
    /// <summary>
    /// Fixes the size at 20 and centres the text, so that a test varies only the owner, the text,
    /// the box and the vertical alignment.
    /// </summary>
    TextImage Get(TextCache cache, object? owner, string value, float width = 300, float height = 40, TextVerticalAlignment valign = TextVerticalAlignment.Middle) =>
        cache.Get(owner, value, 20, width, height, TextAlignment.Center, valign, 0.75f);

    [Fact]
    public void A_text_is_laid_out_and_drawn_once_until_it_changes_and_dropped_once_unused()
    {
        using var cache = new TextCache(text.Layout) { EvictAfterFrames = 40 };
        var owner = new object();
        int before = text.Layout.LayoutCount;
        cache.BeginFrame();
        var image = Get(cache, owner, "Downloading 12%");
        Assert.NotNull(image.Alpha);
        Assert.True(image.PixelWidth > 0 && image.PixelHeight > 0);
        // Only the first width times height entries are looked at, as the array may be longer than
        // the image.
        Assert.Contains(image.Alpha.Take(image.PixelWidth * image.PixelHeight), a => a > 200);

        for (int frame = 0; frame < 100; frame++)
        {
            cache.BeginFrame();
            Assert.Same(image, Get(cache, owner, "Downloading 12%"));
            // The new string is equal but a different object, and it has no owner, so the cache
            // has to find the image by its content.
            Assert.Same(image, Get(cache, null, new string("Downloading 12%")));   // equal text, another object
        }
        Assert.Equal(before + 1, text.Layout.LayoutCount);

        var next = Get(cache, owner, "Downloading 13%");
        Assert.NotSame(image, next);
        Assert.Equal(before + 2, text.Layout.LayoutCount);
        Assert.NotSame(next, Get(cache, owner, "Downloading 13%", width: 200));   // another box is another image

        // 80 frames are twice the limit of 40. Only "13%" is asked for, so the "12%" image falls
        // out of use and is released while the other stays.
        for (int frame = 0; frame < 80; frame++)
        {
            cache.BeginFrame();
            Get(cache, owner, "Downloading 13%");
        }
        Assert.True(image.IsReleased);
        Assert.Contains(image, cache.Released);
        Assert.False(next.IsReleased);
        // Released images stay listed until this call; after it their pixels are gone, so whoever
        // reads the list has to do so first.
        cache.ClearReleased();
        Assert.Null(image.Alpha);
        Assert.NotSame(image, Get(cache, owner, "Downloading 12%"));   // asked for again: made again
    }

    [Fact]
    public void Lines_that_overflow_the_height_shrink_a_middle_text_and_keep_the_last_lines_of_a_bottom_one()
    {
        using var cache = new TextCache(text.Layout);
        const string paragraph = "Every step you walk builds your city, and every trade makes it grow a little more.";
        var full = text.Layout.Layout(paragraph, 20, 200, TextAlignment.Center);
        // The paragraph must wrap at full size, or the smaller height below would not test the
        // shrinking of several lines.
        Assert.True(full.Lines.Count >= 3);

        var middle = Get(cache, null, paragraph, 200, full.Height * 0.75f).Block;
        Assert.True(middle.FontSize < 20 && middle.FontSize >= 12);
        Assert.True(middle.Height <= full.Height * 0.75f);

        // A height of 55 has room for two lines at size 20 but not for four. Bottom alignment
        // keeps the size and drops lines from the top, as a log needs.
        var log = Get(cache, null, "one\ntwo\nthree\nfour", 200, 55, TextVerticalAlignment.Bottom).Block;
        Assert.Equal(20, log.FontSize);
        Assert.Equal(["three", "four"], Enumerable.Range(0, log.Lines.Count).Select(log.LineText));

        // A label written without spaces keeps to one line at a smaller size rather than breaking.
        float width = text.Layout.Measure("ダウンロード", 20) * 0.85f;
        // The height of 80 would leave room for a second line, so the single line shows that
        // shrinking is preferred here. At 85% of the full width, the size has to fall to about 17.
        var label = Get(cache, null, "ダウンロード", width, 80).Block;
        Assert.Single(label.Lines);
        Assert.True(label.Lines[0].Width <= width);
    }
}
