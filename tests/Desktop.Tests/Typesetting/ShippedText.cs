using Desktop.Typesetting;
using Platform;

namespace Desktop.Tests.Typesetting;

/// <summary>The shipped faces and a text layout over them, shared by a test class.</summary>
public sealed class ShippedText : IDisposable
{
    public FontSet Fonts { get; } = new(FontSet.ShippedFaces());

    public TextLayout Layout { get; }

    public ShippedText() => Layout = new TextLayout(Fonts);

    /// <summary>One line at <paramref name="size"/>, unbounded.</summary>
    public TextBlock Line(string text, float size = 20) => Layout.Layout(text, size, float.PositiveInfinity, TextAlignment.Left);

    /// <summary>The glyph a face maps the character to on its own (what a renderer without shaping draws).</summary>
    public ushort Nominal(int face, int cp) => Fonts.Faces[face].Shaping.TryGetNominalGlyph(cp, out var g) ? (ushort)g : (ushort)0;

    /// <summary>A glyph's ink, left to right and top to bottom, in canvas units.</summary>
    public (float Left, float Right, float Top, float Bottom) Ink(PlacedGlyph g, float size = 20)
    {
        var face = Fonts.Faces[g.Face];
        face.Shaping.TryGetGlyphExtents(g.Id, out var e);
        float k = size * face.Scale / face.UnitsPerEm;
        return (g.X + e.XBearing * k, g.X + (e.XBearing + e.Width) * k, g.Y - e.YBearing * k, g.Y - (e.YBearing + e.Height) * k);
    }

    public void Dispose()
    {
        Layout.Dispose();
        Fonts.Dispose();
    }
}
