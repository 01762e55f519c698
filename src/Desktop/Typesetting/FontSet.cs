using System.Globalization;
using System.Text;
using HarfBuzzSharp;
using Platform;
using SkiaSharp;
using HbFont = HarfBuzzSharp.Font;

namespace Desktop.Typesetting;

/// <summary>A font file the desktop draws with, and the code point ranges it is the first choice for.</summary>
public sealed record FaceFile(string Path, params (int First, int Last)[] Prefers);

/// <summary>One loaded face: its character map, its shaping font and its drawing typeface.</summary>
public sealed class FontFace : IDisposable
{
    internal FontFace(FaceFile file, byte[] bytes)
    {
        File = file;
        Coverage = FontCoverage.Read(bytes);
        using (var blob = Blob.FromFile(file.Path))
            _face = new Face(blob, 0);
        Shaping = new HbFont(_face);
        UnitsPerEm = _face.UnitsPerEm;
        if (UnitsPerEm <= 0)
            throw new InvalidDataException("Font file has no units per em.");
        Shaping.SetScale(UnitsPerEm, UnitsPerEm);
        Typeface = SKTypeface.FromFile(file.Path) ?? throw new InvalidDataException("Font file cannot be drawn.");
        Shaping.TryGetHorizontalFontExtents(out var extents);
        Ascender = extents.Ascender / (float)UnitsPerEm;
        Descender = -extents.Descender / (float)UnitsPerEm;
        DeclaredCapHeight = Shaping.OpenTypeMetrics.TryGetPosition(OpenTypeMetricsTag.CapHeight, out var cap) ? cap / (float)UnitsPerEm : 0;
        if (Shaping.TryGetNominalGlyph('H', out var h) && Shaping.TryGetGlyphExtents(h, out var hx))
            MeasuredCapHeight = hx.YBearing / (float)UnitsPerEm;
    }

    readonly Face _face;

    public FaceFile File { get; }

    public string Name => System.IO.Path.GetFileName(File.Path);

    public FontCoverage Coverage { get; }

    internal HbFont Shaping { get; }

    internal SKTypeface Typeface { get; }

    public int UnitsPerEm { get; }

    /// <summary>Above and below the baseline, in em.</summary>
    public float Ascender { get; }

    public float Descender { get; }

    /// <summary>The Latin capital height the face records in its metrics (a face without Latin letters records its companion's), in em; 0 when absent.</summary>
    public float DeclaredCapHeight { get; }

    /// <summary>The height of its own "H", in em; 0 when it has none.</summary>
    public float MeasuredCapHeight { get; }

    /// <summary>Size of this face's em relative to the text size (1 for the main face).</summary>
    public float Scale { get; internal set; } = 1;

    public bool Prefers(int cp)
    {
        foreach (var (first, last) in File.Prefers)
            if (cp >= first && cp <= last)
                return true;
        return false;
    }

    public void Dispose()
    {
        Typeface.Dispose();
        Shaping.Dispose();
        _face.Dispose();
    }
}

/// <summary>
/// The faces the desktop draws text with. Each character is drawn with the first face that has
/// it, except that a face named as the first choice for a script's range wins there, and marks,
/// joiners and spaces stay with the face of the character before them. Fallback faces are sized so
/// that their capitals stand as tall as the main (first) face's. A face that fails to load and a
/// character no face has are reported on the console, once each.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>No face has the character.</summary>
    public const int NoFace = -1;

    readonly List<FontFace> _faces = [];
    readonly HashSet<int> _missing = [];
    readonly List<int> _newlyMissing = [];

    public FontSet(IEnumerable<string> facePaths) : this(facePaths.Select(p => new FaceFile(p)))
    {
    }

    public FontSet(IEnumerable<FaceFile> faces)
    {
        foreach (var file in faces)
        {
            try
            {
                _faces.Add(new FontFace(file, System.IO.File.ReadAllBytes(file.Path)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                GameConsole.LogError($"Font: cannot read {file.Path}: {e.Message}");
            }
        }
        if (_faces.Count == 0)
        {
            GameConsole.LogError("Font: no usable font file; no text can be drawn.");
            return;
        }
        float mainCap = Main!.MeasuredCapHeight > 0 ? Main.MeasuredCapHeight : Main.DeclaredCapHeight;
        for (int i = 1; i < _faces.Count; i++)
            _faces[i].Scale = FallbackScale(mainCap, _faces[i]);
    }

    /// <summary>
    /// How much larger than the text size a fallback face is drawn so its glyphs stand as tall as
    /// the main face's. Faces made to sit beside Latin text record that text's capital height;
    /// a face that records its own script's height (Arabic, Devanagari: well outside the Latin
    /// range) is drawn at the text size, as its designers matched it to Latin on the em.
    /// </summary>
    static float FallbackScale(float mainCap, FontFace face)
    {
        float cap = face.MeasuredCapHeight > 0 ? face.MeasuredCapHeight : face.DeclaredCapHeight;
        if (mainCap <= 0 || cap < 0.65f || cap > 0.8f)
            return 1;
        return mainCap / cap;
    }

    /// <summary>
    /// The faces shipped in the "Fonts" folder beside the program, in order of preference: Latin,
    /// Cyrillic, Greek and Vietnamese; Arabic, Hebrew, Thai and Devanagari (first choice for their
    /// scripts); Chinese and Japanese; Korean (first choice for Hangul).
    /// </summary>
    public static FaceFile[] ShippedFaces()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Fonts");
        return
        [
            new(Path.Combine(dir, "DejaVuSans.ttf")),
            new(Path.Combine(dir, "NotoSansArabic-Regular.ttf"), (0x0600, 0x06FF), (0x0750, 0x077F), (0x08A0, 0x08FF), (0xFB50, 0xFDFF), (0xFE70, 0xFEFF)),
            new(Path.Combine(dir, "NotoSansHebrew-Regular.ttf"), (0x0590, 0x05FF), (0xFB1D, 0xFB4F)),
            new(Path.Combine(dir, "NotoSansThai-Regular.ttf"), (0x0E00, 0x0E7F)),
            new(Path.Combine(dir, "NotoSansDevanagari-Regular.ttf"), (0x0900, 0x097F), (0xA8E0, 0xA8FF), (0x1CD0, 0x1CFF)),
            new(Path.Combine(dir, "DroidSansFallbackFull.ttf")),
            new(Path.Combine(dir, "NanumBarunGothic.ttf"), (0x1100, 0x11FF), (0x3130, 0x318F), (0xA960, 0xA97F), (0xAC00, 0xD7FF)),
        ];
    }

    public IReadOnlyList<FontFace> Faces => _faces;

    public FontFace? Main => _faces.Count > 0 ? _faces[0] : null;

    /// <summary>The faces in use (file paths).</summary>
    public IEnumerable<string> FacePaths => _faces.Select(f => f.File.Path);

    /// <summary>Characters of the shown texts that no face has.</summary>
    public IReadOnlyCollection<int> Missing => _missing;

    /// <summary>
    /// The face for <paramref name="cp"/>, given the face of the character before it
    /// (<see cref="NoFace"/> at the start of a text); <see cref="NoFace"/> when no face has it.
    /// </summary>
    public int FaceFor(int cp, int previous)
    {
        if (previous >= 0 && Sticks(cp) && _faces[previous].Coverage.Contains(cp))
            return previous;
        for (int i = 0; i < _faces.Count; i++)
            if (_faces[i].Prefers(cp) && _faces[i].Coverage.Contains(cp))
                return i;
        for (int i = 0; i < _faces.Count; i++)
            if (_faces[i].Coverage.Contains(cp))
                return i;
        return NoFace;
    }

    /// <summary>Marks, joiners, variation selectors and spaces belong with the character before them.</summary>
    static bool Sticks(int cp)
    {
        if (cp == ' ' || cp == 0xA0 || cp is >= 0x200B and <= 0x200D || cp is >= 0xFE00 and <= 0xFE0F)
            return true;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }

    /// <summary>Characters drawn as nothing and never reported: controls and format characters (joiners, direction marks).</summary>
    public static bool IsInvisible(int cp) =>
        cp < 0x20 || cp is >= 0x7F and <= 0x9F || CharUnicodeInfo.GetUnicodeCategory(cp) == UnicodeCategory.Format
        || cp is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF;

    /// <summary>Notes a character no face can draw (reported at the next <see cref="ReportMissing"/>).</summary>
    public void NoteMissing(int cp)
    {
        if (_missing.Add(cp))
            _newlyMissing.Add(cp);
    }

    /// <summary>Reports, once, the characters noted since the last report.</summary>
    public void ReportMissing()
    {
        if (_newlyMissing.Count == 0)
            return;
        var list = new StringBuilder();
        foreach (var cp in _newlyMissing.Take(20))
            list.Append(list.Length > 0 ? ", " : "").Append(CultureInfo.InvariantCulture, $"U+{cp:X4} '{char.ConvertFromUtf32(cp)}'");
        GameConsole.LogWarning($"Font: no face has {_newlyMissing.Count} character(s), left out: {list}{(_newlyMissing.Count > 20 ? ", ..." : "")}");
        _newlyMissing.Clear();
    }

    public void Dispose()
    {
        foreach (var f in _faces)
            f.Dispose();
        _faces.Clear();
    }
}
