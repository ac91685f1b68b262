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
    private readonly Pages pages = new();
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
    }

    private Face[] OrderForArabic { get; }
    private Face[] OrderForOthers { get; }

    /// <summary>The file of the face that draws a code point, or null when none has it.</summary>
    public string? FacePath(int codePoint) => FaceFor(codePoint)?.File.Path;

    private Face Add(FontFile file)
    {
        var f = new Face(file, pages);
        faces.Add(f);
        return f;
    }

    public static bool IsArabicScript(int cp) =>
        cp is >= 0x0600 and <= 0x06FF or >= 0x0750 and <= 0x077F or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF;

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
        if (f is null || IsZeroWidth(cp) || cp == ' ' || (cp < 0x80 ? cp < ' ' : Rune.IsWhiteSpace(new Rune(cp)))) return false;
        return f.Glyph(cp, screenEm, out glyph);
    }

    /// <summary>Atlas pages made so far and the bytes they hold on the GPU.</summary>
    /// <summary>Glyphs rasterised so far and the time that took.</summary>
    public (int glyphs, TimeSpan time) Rasterised => (pages.Glyphs, TimeSpan.FromTicks(pages.Ticks * TimeSpan.TicksPerSecond / System.Diagnostics.Stopwatch.Frequency));

    public (int pages, long bytes) AtlasUse() => (pages.Textures.Count, (long)pages.Textures.Count * Pages.Side * Pages.Side);

    public void Dispose()
    {
        foreach (var f in faces) f.Dispose();
        pages.Unload();
    }

    /// <summary>
    /// The atlas pages every face and size shares: fixed-size textures filled with rows of glyphs one
    /// under the other; a full page is followed by a new one, so a glyph placed once stays where it
    /// is, and the frame's glyphs mostly come from one texture (one draw call).
    /// </summary>
    private sealed class Pages
    {
        public const int Side = 1024;
        public readonly List<Texture2D> Textures = new();
        public int Glyphs;
        public long Ticks;
        private int x, y, rowHeight;

        /// <summary>Uploads a slot of pixels (its width a multiple of four) and tells where it went.</summary>
        public unsafe (Texture2D page, int x, int y) Place(byte[] slot, int w, int h)
        {
            if (Textures.Count == 0) NewPage();
            if (x + w > Side) { x = 0; y += rowHeight; rowHeight = 0; }
            if (y + h > Side) NewPage();
            var page = Textures[^1];
            fixed (byte* p = slot)
                Rlgl.UpdateTexture(page.Id, x, y, w, h, PixelFormat.UncompressedGrayscale, p);
            var at = (page, x, y);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
            return at;
        }

        private unsafe void NewPage()
        {
            var blank = new byte[Side * Side];
            uint id;
            fixed (byte* p = blank) id = Rlgl.LoadTexture(p, Side, Side, PixelFormat.UncompressedGrayscale, 1);
            var texture = new Texture2D { Id = id, Width = Side, Height = Side, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Textures.Add(texture);
            x = y = rowHeight = 0;
        }

        public void Unload()
        {
            foreach (var t in Textures) Rlgl.UnloadTexture(t.Id);
            Textures.Clear();
            x = y = rowHeight = 0;
        }
    }

    /// <summary>The glyphs of one face at one raster size, each rasterised the first time it is drawn.</summary>
    private sealed class Atlas(FontFile file, int size, Pages pages)
    {
        private const int Padding = 2;

        private readonly Dictionary<int, AtlasGlyph?> glyphs = new();

        public readonly int Size = size;
        public readonly float Scale = size / (float)(file.Ascent - file.Descent);

        public float Em => file.UnitsPerEm * Scale;

        // Raylib puts each glyph's top relative to a line whose baseline is the truncated ascent.
        private float Baseline => (int)(file.Ascent * Scale);

        public bool Get(int cp, out AtlasGlyph glyph)
        {
            if (!glyphs.TryGetValue(cp, out var g))
            {
                g = Rasterise(cp);
                glyphs[cp] = g;
            }
            glyph = g.GetValueOrDefault();
            return g.HasValue;
        }

        private AtlasGlyph? Rasterise(int cp)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            var g = RasteriseNow(cp);
            pages.Ticks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            pages.Glyphs++;
            return g;
        }

        private unsafe AtlasGlyph? RasteriseNow(int cp)
        {
            GlyphInfo* info;
            fixed (byte* data = file.Data)
                info = Raylib.LoadFontData(data, file.Data.Length, Size, &cp, 1, FontType.Default);
            if (info == null) return null;
            try
            {
                var image = info->Image;
                int w = image.Width, h = image.Height;
                if (w <= 0 || h <= 0 || image.Data == null) return null;
                // The slot is the bitmap with a clear border, its width a multiple of four so that rows
                // upload whatever the unpack alignment.
                int sw = (w + 2 * Padding + 3) & ~3, sh = h + 2 * Padding;
                if (sw > Pages.Side || sh > Pages.Side) return null;
                var slot = new byte[sw * sh];
                var src = (byte*)image.Data;
                for (int row = 0; row < h; row++)
                    new ReadOnlySpan<byte>(src + row * w, w).CopyTo(slot.AsSpan((row + Padding) * sw + Padding, w));
                var (page, x, y) = pages.Place(slot, sw, sh);
                return new AtlasGlyph(page, new Rectangle(x, y, w + 2 * Padding, h + 2 * Padding),
                    info->OffsetX - Padding, info->OffsetY - Padding - Baseline, Em, Padding);
            }
            finally
            {
                Raylib.UnloadFontData(info, 1);
            }
        }

        public void Forget() => glyphs.Clear();
    }

    private sealed class Face(FontFile file, Pages pages) : IDisposable
    {
        private readonly Atlas?[] atlases = new Atlas?[AtlasSizes.Length];
        private readonly float perEm = (file.Ascent - file.Descent) / (float)file.UnitsPerEm;

        public FontFile File { get; } = file;

        public bool Glyph(int cp, float screenEm, out AtlasGlyph glyph)
        {
            int i = AtlasSizes.Length - 1;
            for (int s = 0; s < AtlasSizes.Length; s++)
                if (AtlasSizes[s] / perEm >= screenEm) { i = s; break; }
            var atlas = atlases[i] ??= new Atlas(File, AtlasSizes[i], pages);
            return atlas.Get(cp, out glyph);
        }

        public void Dispose()
        {
            foreach (var a in atlases) a?.Forget();
            Array.Clear(atlases);
        }
    }
}
