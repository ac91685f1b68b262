using System.Text;
using Korvelin.Engine.Text;
using Raylib_cs;

namespace Korvelin.Fonts;

/// <summary>
/// The game's text faces and their glyph atlases. Each code point is drawn with the first face
/// that has it: the override, then for Arabic script the Persian face before the floor, and for
/// everything else the floor before the Persian face. All faces share one line model: the em is
/// <see cref="EmPerLine"/> of the line height and the baseline sits <see cref="BaselineAt"/> of it
/// below the line's top, so mixed Persian and Latin text lines up.
/// </summary>
public sealed class FontSet : IFontMetrics, IDisposable
{
    public const float EmPerLine = 0.8f;
    public const float BaselineAt = 0.8f;

    /// <summary>Raylib pixel sizes of the atlases (ascent to descent); a draw picks the smallest that is
    /// at least as large as it needs, so glyphs are scaled down, never blown up, below the largest.</summary>
    private static readonly int[] AtlasSizes = { 32, 64, 128 };

    private readonly List<Face> faces = new();
    private readonly Dictionary<int, Face?> faceOf = new();

    public FontSet(FontFile? overrideFace, FontFile? persian, FontFile? floor)
    {
        if (persian is null && overrideFace is not null && FontDiscovery.CoversPersian(overrideFace)) persian = overrideFace;
        if (persian is null && floor is not null && FontDiscovery.CoversPersian(floor)) persian = floor;
        if (persian is null)
            throw new FontMissingException(
                "Korvelin: no installed font can draw Persian text (it needs the Arabic presentation forms). " +
                $"Install the Debian package {FontDiscovery.Package} (sudo apt-get install {FontDiscovery.Package}), " +
                "or point KORVELIN_FONT at a .ttf file that has them.");
        var latin = floor ?? overrideFace ?? persian;
        if (!latin.Has('A'))
            throw new FontMissingException($"Korvelin: no installed font can draw Latin text. Install the Debian package {FontDiscovery.Package}.");

        Face? over = overrideFace is null ? null : Add(overrideFace);
        Face persianFace = faces.FirstOrDefault(f => f.File.Path == persian.Path) ?? Add(persian);
        Face floorFace = faces.FirstOrDefault(f => f.File.Path == latin.Path) ?? Add(latin);
        OrderForArabic = new[] { over, persianFace, floorFace }.OfType<Face>().Distinct().ToArray();
        OrderForOthers = new[] { over, floorFace, persianFace }.OfType<Face>().Distinct().ToArray();

        foreach (var cp in AtlasCodePoints())
            if (FaceFor(cp) is { } f) f.CodePoints.Add(cp);
    }

    private Face[] OrderForArabic { get; }
    private Face[] OrderForOthers { get; }

    /// <summary>The file of the face that draws a code point, or null when none has it.</summary>
    public string? FacePath(int codePoint) => FaceFor(codePoint)?.File.Path;

    private Face Add(FontFile file)
    {
        var f = new Face(file);
        faces.Add(f);
        return f;
    }

    public static bool IsArabicScript(int cp) =>
        cp is >= 0x0600 and <= 0x06FF or >= 0x0750 and <= 0x077F or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF;

    /// <summary>Latin, Arabic, both presentation-form blocks, digits, punctuation and the game's symbols.</summary>
    public static IEnumerable<int> AtlasCodePoints()
    {
        IEnumerable<int> R(int from, int to) => Enumerable.Range(from, to - from + 1);
        var symbols = new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A, 0x2212, 0x221E,
            0x2190, 0x2191, 0x2192, 0x2193, 0x21BA, 0x21BB,
            0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25C6, 0x25CB, 0x25CF,
            0x2605, 0x2606, 0x2630, 0x2665, 0x266A, 0x2699,
            0x2713, 0x2714, 0x2715, 0x2716, 0x2717, 0x2726, 0x2764,
        };
        return R(0x20, 0x7E).Concat(R(0xA0, 0x17F)).Concat(R(0x0600, 0x06FF))
                            .Concat(R(0xFB50, 0xFDFF)).Concat(R(0xFE70, 0xFEFF)).Concat(symbols);
    }

    private Face? FaceFor(int cp)
    {
        if (faceOf.TryGetValue(cp, out var f)) return f;
        f = null;
        foreach (var face in IsArabicScript(cp) ? OrderForArabic : OrderForOthers)
            if (face.File.Has(cp)) { f = face; break; }
        faceOf[cp] = f;
        return f;
    }

    // ---- measuring ----

    public float MeasureWidth(string line, float fontSize)
    {
        float em = fontSize * EmPerLine, w = 0;
        foreach (var r in line.EnumerateRunes()) w += Advance(r.Value, em);
        return w;
    }

    /// <summary>Advance of one code point at an em size; a code point no face has takes half an em.</summary>
    public float Advance(int cp, float em)
    {
        if (IsZeroWidth(cp)) return 0;
        var f = FaceFor(cp);
        return f is null ? em * 0.5f : f.File.Advance(cp) * em / f.File.UnitsPerEm;
    }

    private static bool IsZeroWidth(int cp) => cp is 0x200B or 0x200C or 0x200D or 0x200E or 0x200F or 0xFEFF or '\n' or '\r';

    // ---- drawing ----

    /// <summary>A glyph ready to draw: its atlas texture, source rectangle (padding included) and where the
    /// quad sits relative to the pen on the baseline, in atlas pixels.</summary>
    public readonly record struct AtlasGlyph(Texture2D Texture, Rectangle Source, float Left, float Top, float AtlasEm, float Padding);

    /// <summary>The glyph of a code point from the atlas that suits an on-screen em size; false when
    /// nothing is drawn for it (spaces, code points no face has).</summary>
    public bool TryGlyph(int cp, float screenEm, out AtlasGlyph glyph)
    {
        glyph = default;
        var f = FaceFor(cp);
        // Spaces have blank cells in the atlas; drawing them could only pick up a neighbour's edge.
        if (f is null || IsZeroWidth(cp) || Rune.IsWhiteSpace(new Rune(cp))) return false;
        var atlas = f.AtlasFor(screenEm, cp);
        if (atlas is null || !atlas.Index.TryGetValue(cp, out var i)) return false;
        unsafe
        {
            var rec = atlas.Font.Recs[i];
            var info = atlas.Font.Glyphs[i];
            if (rec.Width <= 0 || rec.Height <= 0) return false;
            float pad = atlas.Font.GlyphPadding;
            glyph = new AtlasGlyph(atlas.Font.Texture,
                new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad),
                info.OffsetX - pad, info.OffsetY - pad - atlas.Baseline, atlas.Em, pad);
        }
        return true;
    }

    public void Dispose()
    {
        foreach (var f in faces) f.Dispose();
    }

    private sealed class Atlas
    {
        public required Font Font;
        public required Dictionary<int, int> Index;
        public required float Em;
        public required float Baseline;

        /// <summary>Code points this atlas was already rebuilt for (or found to lack), so each costs one rebuild at most.</summary>
        public HashSet<int> Tried { get; } = new();
    }

    private sealed class Face(FontFile file) : IDisposable
    {
        private readonly Dictionary<int, Atlas?> atlases = new();

        public FontFile File { get; } = file;
        public HashSet<int> CodePoints { get; } = new();

        public Atlas? AtlasFor(float screenEm, int cp)
        {
            float perEm = (File.Ascent - File.Descent) / (float)File.UnitsPerEm;
            int size = AtlasSizes[^1];
            foreach (var s in AtlasSizes)
                if (s / perEm >= screenEm) { size = s; break; }
            if (!atlases.TryGetValue(size, out var atlas))
            {
                atlas = Load(size);
                atlases[size] = atlas;
            }
            // A code point this atlas lacks (one outside the prepared set, or one first drawn at another
            // size after this atlas was made): rebuild this size with it, once per code point, so a symbol
            // drawn at two sizes shows at both.
            if (atlas is not null && !atlas.Index.ContainsKey(cp) && atlas.Tried.Add(cp))
            {
                CodePoints.Add(cp);
                var tried = atlas.Tried;
                Unload(atlas);
                atlas = atlases[size] = Load(size);
                atlas?.Tried.UnionWith(tried);
            }
            return atlas;
        }

        private Atlas? Load(int size)
        {
            var cps = CodePoints.OrderBy(c => c).ToArray();
            if (cps.Length == 0) return null;
            var font = Raylib.LoadFontEx(File.Path, size, cps, cps.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0) return null;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            var index = new Dictionary<int, int>(font.GlyphCount);
            unsafe
            {
                for (int i = 0; i < font.GlyphCount; i++) index[font.Glyphs[i].Value] = i;
            }
            float scale = size / (float)(File.Ascent - File.Descent);
            // Raylib puts each glyph's top relative to a line whose baseline is the truncated ascent.
            return new Atlas { Font = font, Index = index, Em = File.UnitsPerEm * scale, Baseline = (int)(File.Ascent * scale) };
        }

        private static void Unload(Atlas? a)
        {
            if (a is not null) Raylib.UnloadFont(a.Font);
        }

        public void Dispose()
        {
            foreach (var a in atlases.Values) Unload(a);
            atlases.Clear();
        }
    }
}

internal static class RuneText
{
    /// <summary>The code points of a line in reverse order, keeping surrogate pairs whole.</summary>
    public static string Reverse(string s)
    {
        var runes = s.EnumerateRunes().ToArray();
        Array.Reverse(runes);
        var sb = new StringBuilder(s.Length);
        foreach (var r in runes) sb.Append(r.ToString());
        return sb.ToString();
    }
}
