using System.Numerics;
using System.Text;
using Platform;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The faces the desktop draws text with, in order of preference (a Latin/Cyrillic/Greek face, then
/// a CJK face). Each character is drawn with the first face that has it. Glyph atlases hold only
/// the code points the shown texts need and are rebuilt when a text brings new ones. A face that
/// fails to load and a character no face has are reported on the console, once.
/// </summary>
public sealed class FontSet : IDisposable
{
    public const int AtlasSize = 64;

    sealed class Face
    {
        public required string Path;
        public required FontCoverage Coverage;
        public readonly SortedSet<int> CodePoints = [];
        public Font Font;
        public bool Loaded;
        public int LoadedCount;
    }

    readonly List<Face> _faces = [];
    readonly HashSet<int> _known = [];
    readonly HashSet<int> _missing = [];
    readonly List<int> _newlyMissing = [];
    readonly Dictionary<(string, float, float), List<string>> _wrapCache = [];
    bool _dirty;
    Font _fallback;

    public FontSet(IEnumerable<string> facePaths)
    {
        foreach (var path in facePaths)
        {
            try
            {
                _faces.Add(new Face { Path = path, Coverage = FontCoverage.Read(File.ReadAllBytes(path)) });
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                GameConsole.LogError($"Font: cannot read {path}: {e.Message}");
            }
        }
        if (_faces.Count == 0)
            GameConsole.LogError("Font: no usable font file; text is drawn with the built-in font, which has Latin letters only.");
        for (int c = 0x20; c < 0x7F; c++)
            Need(c);
        Need(0x2026); // ellipsis
        Need(0xB7);
    }

    /// <summary>
    /// The faces shipped in the "Fonts" folder beside the program, in order of preference: Latin,
    /// Cyrillic, Greek and Vietnamese; Chinese and Japanese; Korean.
    /// </summary>
    public static string[] ShippedFaces()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Fonts");
        return [Path.Combine(dir, "DejaVuSans.ttf"), Path.Combine(dir, "DroidSansFallbackFull.ttf"), Path.Combine(dir, "NanumBarunGothic.ttf")];
    }

    /// <summary>The faces in use (file paths).</summary>
    public IEnumerable<string> FacePaths => _faces.Select(f => f.Path);

    /// <summary>Characters of the shown texts that no face has.</summary>
    public IReadOnlyCollection<int> Missing => _missing;

    /// <summary>Makes sure every character of <paramref name="text"/> is in an atlas (loaded at the next <see cref="Refresh"/>).</summary>
    public void Require(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            if (!_known.Contains(r.Value))
                Need(r.Value);
        }
    }

    void Need(int cp)
    {
        _known.Add(cp);
        if (cp < 0x20 || cp == 0x7F)
            return;
        foreach (var f in _faces)
        {
            if (f.Coverage.Contains(cp))
            {
                f.CodePoints.Add(cp);
                _dirty = true;
                return;
            }
        }
        if (_missing.Add(cp))
            _newlyMissing.Add(cp);
    }

    /// <summary>Rebuilds atlases that gained code points and reports characters no face has. Call outside drawing.</summary>
    public void Refresh()
    {
        if (_newlyMissing.Count > 0)
        {
            var list = string.Join(", ", _newlyMissing.Take(20).Select(cp => $"U+{cp:X4} '{char.ConvertFromUtf32(cp)}'"));
            GameConsole.LogWarning($"Font: no face has {_newlyMissing.Count} character(s), drawn as '?': {list}{(_newlyMissing.Count > 20 ? ", ..." : "")}");
            _newlyMissing.Clear();
        }
        if (!_dirty)
            return;
        _dirty = false;
        foreach (var f in _faces)
        {
            if (f.LoadedCount == f.CodePoints.Count)
                continue;
            var cps = f.CodePoints.ToArray();
            if (cps.Length == 0)
                continue;
            if (!TryLoad(f, cps, out var font))
            {
                GameConsole.LogError($"Font: {Path.GetFileName(f.Path)} failed to load {cps.Length} glyph(s); its characters are drawn with the built-in font.");
                continue;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            if (f.Loaded)
                Raylib.UnloadFont(f.Font);
            f.Font = font;
            f.Loaded = true;
            f.LoadedCount = cps.Length;
        }
        _wrapCache.Clear();
    }

    /// <summary>
    /// Loads an atlas holding every glyph of <paramref name="cps"/>. The library sizes the atlas from
    /// an estimate that can fall short for a few large glyphs, dropping the last ones; when that
    /// happens the request is padded with more glyphs of the same face, which makes it pick a
    /// larger atlas.
    /// </summary>
    static unsafe bool TryLoad(Face f, int[] cps, out Font font)
    {
        int extra = 0;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            var request = cps;
            if (extra > 0)
            {
                var have = new HashSet<int>(cps);
                request = [.. cps, .. f.Coverage.CodePoints().Where(c => c >= 0x21 && !have.Contains(c)).Take(extra)];
            }
            font = Raylib.LoadFontEx(f.Path, AtlasSize, request, request.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount == request.Length && AllPacked(font))
                return true;
            if (Raylib.IsFontValid(font))
                Raylib.UnloadFont(font);
            extra = Math.Max(32, request.Length);
        }
        font = default;
        return false;
    }

    static unsafe bool AllPacked(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var rec = font.Recs[i];
            int cp = font.Glyphs[i].Value;
            if (cp != ' ' && (rec.Width <= 0 || rec.Height <= 0))
                return false;
            if (rec.Y + rec.Height > font.Texture.Height || rec.X + rec.Width > font.Texture.Width)
                return false;
        }
        return true;
    }

    Font FontFor(int cp, out bool drawable)
    {
        foreach (var f in _faces)
        {
            if (f.Loaded && f.Coverage.Contains(cp))
            {
                drawable = true;
                return f.Font;
            }
        }
        drawable = false;
        if (_fallback.Texture.Id == 0)
            _fallback = Raylib.GetFontDefault();
        return _fallback;
    }

    /// <summary>Splits a line into runs that each use one face.</summary>
    IEnumerable<(Font Font, string Text)> Runs(string line)
    {
        var sb = new StringBuilder();
        Font current = default;
        bool first = true;
        foreach (var r in line.EnumerateRunes())
        {
            var font = FontFor(r.Value, out bool ok);
            var s = ok || r.Value < 0x80 ? r.ToString() : "?";
            if (!first && font.Texture.Id != current.Texture.Id)
            {
                yield return (current, sb.ToString());
                sb.Clear();
            }
            current = font;
            first = false;
            sb.Append(s);
        }
        if (sb.Length > 0)
            yield return (current, sb.ToString());
    }

    public float Measure(string line, float size)
    {
        float w = 0;
        foreach (var (font, text) in Runs(line))
            w += Raylib.MeasureTextEx(font, text, size, Spacing(size)).X + Spacing(size);
        return Math.Max(0, w - (line.Length > 0 ? Spacing(size) : 0));
    }

    static float Spacing(float size) => size / 32f;

    public List<string> Wrap(string text, float size, float width)
    {
        var key = (text, size, width);
        if (_wrapCache.TryGetValue(key, out var lines))
            return lines;
        if (_wrapCache.Count > 1024)
            _wrapCache.Clear();
        lines = TextLayout.Wrap(text, width, s => Measure(s, size));
        _wrapCache[key] = lines;
        return lines;
    }

    public void Draw(string line, Vector2 at, float size, Raylib_cs.Color color)
    {
        foreach (var (font, text) in Runs(line))
        {
            Raylib.DrawTextEx(font, text, at, size, Spacing(size), color);
            at.X += Raylib.MeasureTextEx(font, text, size, Spacing(size)).X + Spacing(size);
        }
    }

    public void Dispose()
    {
        foreach (var f in _faces)
        {
            if (f.Loaded)
                Raylib.UnloadFont(f.Font);
            f.Loaded = false;
        }
    }
}
