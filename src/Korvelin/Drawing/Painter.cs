using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EColor = Korvelin.Engine.Color;
using Rect = Korvelin.Engine.Rect;

namespace Korvelin.Drawing;

/// <summary>What a quad of the batch draws; the shader picks its coverage by it.</summary>
public enum QuadKind
{
    Glyph = 0,
    /// <summary>A rounded rectangle (radius 0: a plain one) with an optional outline band inside its edge.</summary>
    RoundedBox = 1,
    /// <summary>An ellipse filling its box, with an optional outline band inside its edge.</summary>
    Ellipse = 2,
    /// <summary>Only the band just inside an ellipse's edge, in the fill colours.</summary>
    EllipseRing = 3,
    /// <summary>An arrow in a unit square pointing right, with an optional outline along its edge.</summary>
    Arrow = 4,
}

/// <summary>
/// Draws the frame as quads in one batch: every shape is a single quad whose fragment shader works
/// out its coverage from a signed distance, with a fading edge of <see cref="FeatherWidth"/> window
/// pixels just outside it (the look of the earlier feathered polygons, without their extra
/// geometry), and glyphs are textured quads of the same batch. Quads are given in the drawn thing's
/// own space (a "box" with y growing downwards) and mapped to window pixels by <see cref="Transform"/>
/// on the CPU. The frame's vertices are kept in one array and sent once, at <see cref="Flush"/>; a
/// frame can also be made first and sent only when it differs from the one last sent
/// (<see cref="Seal"/>, <see cref="SameAsSent"/>, <see cref="Send"/>), so a still screen costs the
/// CPU's making of the frame and not the rasteriser's drawing of it.
/// Glyphs have a shader of their own, since the software rasteriser runs every branch of a shader at
/// every pixel: shapes would pay for the texture lookup and glyphs for the distance. So that text
/// among shapes does not cost a draw call each time, glyphs wait in a queue of their own and go
/// into the batch together, just before the first later shape that would cover one of them (or a
/// change of clip rectangle): what does not overlap may be drawn in either order.
/// </summary>
public sealed class Painter : IDisposable
{
    /// <summary>Width of the fading edge, in window pixels.</summary>
    public const float FeatherWidth = 1.1f;

    // 16-bit indices reach 65,536 vertices: a frame with more quads is sent in parts.
    internal const int MaxQuads = 16384;

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct QuadVertex
    {
        public Vector2 Pos;     // window pixels
        public Vector4 Local;   // shape space (glyphs: texture coordinates), then the gradient's t
        public Vector4 Size;    // half width, half height, corner radius, band width (shape units)
        public Vector2 Params;  // kind, one over the feather width in shape units (the shaders multiply by it)
        public uint Fill, Fill2, Line;
    }

    private readonly record struct Segment(int FirstQuad, int Quads, uint Texture, ClipRect? Scissor, int Program);

    private const int CommonProgram = 0, RareProgram = 1, GlyphProgram = 2, PictureProgram = 3;

    /// <summary>A window-pixel box, for the glyphs waiting to be drawn.</summary>
    private struct Bounds
    {
        public float X0, Y0, X1, Y1;
        public readonly bool Overlaps(in Bounds o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

        public static Bounds Around(Vector2 a, Vector2 b, Vector2 c, Vector2 d) => new()
        {
            X0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)),
            Y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            X1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)),
            Y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)),
        };

        public readonly Bounds Union(in Bounds o) =>
            new() { X0 = MathF.Min(X0, o.X0), Y0 = MathF.Min(Y0, o.Y0), X1 = MathF.Max(X1, o.X1), Y1 = MathF.Max(Y1, o.Y1) };
    }

    /// <summary>A scissor rectangle in whole window pixels.</summary>
    public readonly record struct ClipRect(int X, int Y, int W, int H);

    /// <summary>Sees every shape and glyph as it is queued, in window pixels (a benchmark redraws them
    /// with other means). Rotation is left out: shapes come as upright boxes.</summary>
    public interface IRecorder
    {
        void Shape(QuadKind kind, Vector2 centre, Vector2 half, float radius, float band, EColor top, EColor bottom, EColor line, float direction);
        void Glyph(Texture2D texture, Rectangle source, Rectangle destination, EColor color);
        void Scissor(ClipRect? rect);
    }

    public IRecorder? Recorder { get; set; }

    private QuadVertex[] vertices = new QuadVertex[4 * 1024];
    private int quads;
    // The frame last sent, to tell whether the next one would draw anything else.
    private QuadVertex[] sentVertices = Array.Empty<QuadVertex>();
    private int sentQuads = -1;
    private readonly List<Segment> sentSegments = new(64);
    private readonly List<Segment> segments = new(64);
    private int segmentStart;
    private uint texture;
    private int program;
    private ClipRect? scissor;
    private List<Vector2[]>? clip;
    private readonly List<Vector2> polyA = new(16), polyB = new(16);

    // Glyphs queued but not yet in the batch: their vertices, pages and window boxes, and the box of all.
    private QuadVertex[] waitingVertices = new QuadVertex[4 * 256];
    private uint[] waitingTextures = new uint[256];
    private Bounds[] waitingBounds = new Bounds[256];
    private int waiting;
    private Bounds waitingAll;

    // GPU side, made on the first flush (measuring and layout run without a window).
    private bool gpuReady;
    private readonly Shader[] shaders = new Shader[4];
    private readonly int[] viewportLocs = new int[4];
    private uint vao, vbo, ebo;
    private int vboQuads;

    /// <summary>From box space to window pixels.</summary>
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    /// <summary>Convex regions (box space) that shapes are limited to; null draws everything. Glyphs ignore it.</summary>
    public List<Vector2[]>? Clip
    {
        get => clip;
        set => clip = value;
    }

    /// <summary>Window pixels per box unit (the mean scale of the transform).</summary>
    public float Scale => MathF.Sqrt(MathF.Abs(Transform.M11 * Transform.M22 - Transform.M12 * Transform.M21));

    /// <summary>Quads and draw calls of the last flushed frame.</summary>
    public int LastQuads { get; private set; }
    public int LastDrawCalls { get; private set; }

    private int frameQuads, frameCalls;

    /// <summary>Starts a frame: nothing queued, no clip.</summary>
    public void BeginFrame()
    {
        program = 0;
        quads = 0;
        waiting = 0;
        segments.Clear();
        segmentStart = 0;
        scissor = null;
        clip = null;
        frameQuads = frameCalls = 0;
    }

    /// <summary>Limits what follows to a window rectangle (null: the whole window).</summary>
    public void SetScissor(ClipRect? rect)
    {
        if (rect == scissor) return;
        DrawWaitingGlyphs();
        CloseSegment();
        scissor = rect;
        Recorder?.Scissor(rect);
    }

    private void UseTexture(uint id)
    {
        if (id == texture) return;
        // Shapes sample nothing, so a run of shapes keeps whatever page the glyphs before it used.
        if (quads > segmentStart) CloseSegment();
        texture = id;
    }

    private void CloseSegment()
    {
        if (quads > segmentStart) segments.Add(new Segment(segmentStart, quads - segmentStart, texture, scissor, program));
        segmentStart = quads;
    }

    // The common shapes have a lean shader; ellipses, arrows and boxes whose outline is wider than
    // their corners, which few frames have many of, have their own, so the common one does not pay
    // for their distances at every pixel. Where the corner radius is at least the outline's width,
    // the inner edge of the band is the outer one moved in by that width, so the common shader gets
    // the band from the one distance it has.
    private void UseProgram(QuadKind kind, float radius = 0, float band = 0) =>
        UseProgram(kind == QuadKind.Glyph ? GlyphProgram : kind == QuadKind.RoundedBox && band <= radius ? CommonProgram : RareProgram);

    private void UseProgram(int p)
    {
        if (p == program) return;
        if (quads > segmentStart) CloseSegment();
        program = p;
    }

    private Span<QuadVertex> NextQuad()
    {
        if (4 * (quads + 1) > vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        return vertices.AsSpan(4 * quads++, 4);
    }

    // ---- shapes ----

    /// <summary>
    /// A shape filling <paramref name="box"/> (box space). <paramref name="radius"/> is the corner radius
    /// of a rounded box and <paramref name="band"/> the width of its outline band (or, for an arrow,
    /// of its outline), both in box units; colours run from <paramref name="top"/> to
    /// <paramref name="bottom"/> down the box. An arrow fills the square of the box's shorter side,
    /// turned to <paramref name="direction"/> degrees counter-clockwise on screen.
    /// </summary>
    public void Shape(QuadKind kind, Rect box, float radius, float band, EColor top, EColor bottom, EColor line, float direction = 0)
    {
        float scale = Scale;
        if (scale <= 0 || box.Width <= 0 || box.Height <= 0) return;
        UseProgram(kind, radius, band);
        float feather = FeatherWidth / scale;
        // The quad reaches past the edge by the fading band and a pixel more.
        float margin = feather + 1f / scale;
        var centre = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        Vector2 half = new(box.Width / 2, box.Height / 2);
        float unit = 1, cos = 1, sin = 0;
        if (kind == QuadKind.Arrow)
        {
            float side = MathF.Min(box.Width, box.Height);
            half = new Vector2(side / 2, side / 2);
            unit = side;
            // Degrees counter-clockwise on screen, y down.
            float rad = direction * MathF.PI / 180f;
            cos = MathF.Cos(rad);
            sin = MathF.Sin(rad);
        }
        var size = kind == QuadKind.Arrow ? new Vector4(0.5f, 0.5f, 0, band / unit) : new Vector4(half.X, half.Y, radius, band);
        var param = new Vector2((float)kind, unit / feather);
        uint f0 = Pack(top), f1 = Pack(bottom), ln = Pack(line);
        if (Recorder is { } rec)
        {
            var m = Transform;
            float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
            rec.Shape(kind, Vector2.Transform(centre, m), new Vector2(half.X * sx, half.Y * sy), radius * scale, band * scale, top, bottom, line, direction);
        }
        float x0 = centre.X - half.X - margin, x1 = centre.X + half.X + margin;
        float y0 = centre.Y - half.Y - margin, y1 = centre.Y + half.Y + margin;
        // Glyphs queued earlier that this shape would cover go first. Its quad's outer pixel has no
        // coverage at all, so only the box and its fading edge count.
        if (waiting > 0 && CoversWaiting(x0 + 1f / scale, y0 + 1f / scale, x1 - 1f / scale, y1 - 1f / scale))
        {
            DrawWaitingGlyphs();
            UseProgram(kind, radius, band);
        }

        if (clip is null)
        {
            var q = NextQuad();
            var m = Transform;
            Put(ref q[0], new Vector2(x0, y0), m, centre, box, unit, cos, sin, size, param, f0, f1, ln);
            Put(ref q[1], new Vector2(x0, y1), m, centre, box, unit, cos, sin, size, param, f0, f1, ln);
            Put(ref q[2], new Vector2(x1, y1), m, centre, box, unit, cos, sin, size, param, f0, f1, ln);
            Put(ref q[3], new Vector2(x1, y0), m, centre, box, unit, cos, sin, size, param, f0, f1, ln);
            return;
        }
        // A partly filled image: the quad cut to each convex region, each piece a fan of quads.
        foreach (var region in clip)
        {
            polyA.Clear();
            polyA.Add(new Vector2(x0, y0));
            polyA.Add(new Vector2(x0, y1));
            polyA.Add(new Vector2(x1, y1));
            polyA.Add(new Vector2(x1, y0));
            ClipTo(region);
            int n = polyA.Count;
            if (n < 3) continue;
            var m = Transform;
            for (int i = 1; i + 1 < n; i += 2)
            {
                var q = NextQuad();
                var last = polyA[Math.Min(i + 2, n - 1)];
                Put(ref q[0], polyA[0], m, centre, box, unit, cos, sin, size, param, f0, f1, ln);
                Put(ref q[1], polyA[i], m, centre, box, unit, cos, sin, size, param, f0, f1, ln);
                Put(ref q[2], polyA[i + 1], m, centre, box, unit, cos, sin, size, param, f0, f1, ln);
                Put(ref q[3], last, m, centre, box, unit, cos, sin, size, param, f0, f1, ln);
            }
        }
    }

    private static void Put(ref QuadVertex v, Vector2 p, in Matrix3x2 m, Vector2 centre, Rect box, float unit, float cos, float sin,
        Vector4 size, Vector2 param, uint f0, uint f1, uint ln)
    {
        v.Pos = Vector2.Transform(p, m);
        var d = p - centre;
        // An arrow's own space: turned back to point right, in units of its square.
        if (unit != 1 || sin != 0) d = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos) / unit;
        v.Local = new Vector4(d.X, d.Y, (p.Y - box.Y) / box.Height, 0);
        v.Size = size;
        v.Params = param;
        v.Fill = f0;
        v.Fill2 = f1;
        v.Line = ln;
    }

    // ---- glyphs ----

    /// <summary>Whether a box-space rectangle, mapped to the window, overlaps a waiting glyph.</summary>
    private bool CoversWaiting(float x0, float y0, float x1, float y1)
    {
        var m = Transform;
        return CoversWaiting(Bounds.Around(Vector2.Transform(new Vector2(x0, y0), m), Vector2.Transform(new Vector2(x1, y1), m),
            Vector2.Transform(new Vector2(x0, y1), m), Vector2.Transform(new Vector2(x1, y0), m)));
    }

    /// <summary>Whether a window-pixel box overlaps a waiting glyph.</summary>
    private bool CoversWaiting(in Bounds box)
    {
        if (!box.Overlaps(waitingAll)) return false;
        // The latest glyphs are the likeliest to lie under the next shape.
        for (int i = waiting - 1; i >= 0; i--)
            if (box.Overlaps(waitingBounds[i])) return true;
        return false;
    }

    /// <summary>What is queued, in the order it will be drawn: runs of glyphs (true) or of shapes
    /// (false) and their quads. The waiting glyphs go into the batch first, as at a flush.</summary>
    public IReadOnlyList<(bool glyphs, int quads)> QueuedRuns()
    {
        DrawWaitingGlyphs();
        CloseSegment();
        var runs = new List<(bool glyphs, int quads)>();
        foreach (var s in segments)
        {
            bool g = s.Program == GlyphProgram;
            if (runs.Count > 0 && runs[^1].glyphs == g) runs[^1] = (g, runs[^1].quads + s.Quads);
            else runs.Add((g, s.Quads));
        }
        return runs;
    }

    /// <summary>Moves the waiting glyphs into the batch, in the order they were queued.</summary>
    private void DrawWaitingGlyphs()
    {
        int n = waiting;
        if (n == 0) return;
        // Cleared first: a full batch flushes on the way, and the flush must not take them twice.
        waiting = 0;
        UseProgram(QuadKind.Glyph);
        for (int i = 0; i < n; i++)
        {
            UseTexture(waitingTextures[i]);
            var q = NextQuad();
            waitingVertices.AsSpan(4 * i, 4).CopyTo(q);
        }
    }

    /// <summary>A textured quad: the source rectangle of the texture onto a box-space rectangle.</summary>
    public void Glyph(Texture2D tex, Rectangle source, float x, float y, float w, float h, EColor c)
    {
        if (Scale <= 0) return;
        float u0 = source.X / tex.Width, v0 = source.Y / tex.Height;
        float u1 = (source.X + source.Width) / tex.Width, v1 = (source.Y + source.Height) / tex.Height;
        var m = Transform;
        uint col = Pack(c);
        if (Recorder is { } rec)
        {
            var a = Vector2.Transform(new Vector2(x, y), m);
            var b = Vector2.Transform(new Vector2(x + w, y + h), m);
            rec.Glyph(tex, source, new Rectangle(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)), c);
        }
        if (waiting == waitingTextures.Length)
        {
            Array.Resize(ref waitingTextures, waiting * 2);
            Array.Resize(ref waitingBounds, waiting * 2);
            Array.Resize(ref waitingVertices, waiting * 8);
        }
        var q = waitingVertices.AsSpan(4 * waiting, 4);
        GlyphVertex(ref q[0], Vector2.Transform(new Vector2(x, y), m), u0, v0, col);
        GlyphVertex(ref q[1], Vector2.Transform(new Vector2(x, y + h), m), u0, v1, col);
        GlyphVertex(ref q[2], Vector2.Transform(new Vector2(x + w, y + h), m), u1, v1, col);
        GlyphVertex(ref q[3], Vector2.Transform(new Vector2(x + w, y), m), u1, v0, col);
        var box = Bounds.Around(q[0].Pos, q[1].Pos, q[2].Pos, q[3].Pos);
        waitingAll = waiting == 0 ? box : waitingAll.Union(box);
        waitingBounds[waiting] = box;
        waitingTextures[waiting] = tex.Id;
        waiting++;
    }

    /// <summary>
    /// A picture (a texture in its own colours, times <paramref name="tint"/>) stretched over a box-space
    /// rectangle, in its place among the shapes: glyphs queued before it that it would cover go first,
    /// as for a shape. Like glyphs, it ignores the convex clip; the recorder does not see it.
    /// </summary>
    public void Picture(Texture2D tex, Rect box, EColor tint)
    {
        if (Scale <= 0 || box.Width <= 0 || box.Height <= 0 || tint.A == 0) return;
        var m = Transform;
        var a = Vector2.Transform(new Vector2(box.Left, box.Top), m);
        var b = Vector2.Transform(new Vector2(box.Left, box.Bottom), m);
        var c = Vector2.Transform(new Vector2(box.Right, box.Bottom), m);
        var d = Vector2.Transform(new Vector2(box.Right, box.Top), m);
        if (waiting > 0 && CoversWaiting(Bounds.Around(a, b, c, d))) DrawWaitingGlyphs();
        UseProgram(PictureProgram);
        UseTexture(tex.Id);
        uint col = Pack(tint);
        var q = NextQuad();
        GlyphVertex(ref q[0], a, 0, 0, col);
        GlyphVertex(ref q[1], b, 0, 1, col);
        GlyphVertex(ref q[2], c, 1, 1, col);
        GlyphVertex(ref q[3], d, 1, 0, col);
    }

    private static void GlyphVertex(ref QuadVertex v, Vector2 pos, float u, float t, uint col)
    {
        v.Pos = pos;
        v.Local = new Vector4(u, t, 0, 0);
        v.Size = default;
        v.Params = default;
        v.Fill = col;
        v.Fill2 = col;
        v.Line = 0;
    }

    private static uint Pack(EColor c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    // ---- sending ----

    /// <summary>Draws everything queued since the last flush, in order, and empties the queue.</summary>
    public void Flush()
    {
        Seal();
        Send();
    }

    /// <summary>Ends what is queued: the waiting glyphs go into the batch and its last run is closed.</summary>
    public void Seal()
    {
        DrawWaitingGlyphs();
        CloseSegment();
    }

    /// <summary>Whether the sealed batch would draw exactly what the last one sent drew.</summary>
    public bool SameAsSent()
    {
        if (quads != sentQuads || segments.Count != sentSegments.Count) return false;
        for (int i = 0; i < segments.Count; i++)
            if (segments[i] != sentSegments[i]) return false;
        return MemoryMarshal.AsBytes(vertices.AsSpan(0, 4 * quads)).SequenceEqual(MemoryMarshal.AsBytes(sentVertices.AsSpan(0, 4 * quads)));
    }

    /// <summary>Sends the sealed batch to the GPU, in parts of at most <see cref="MaxQuads"/> quads, and
    /// empties it; what it drew is kept for <see cref="SameAsSent"/>.</summary>
    public void Send()
    {
        if (sentVertices.Length < 4 * quads) sentVertices = new QuadVertex[vertices.Length];
        vertices.AsSpan(0, 4 * quads).CopyTo(sentVertices);
        sentQuads = quads;
        sentSegments.Clear();
        sentSegments.AddRange(segments);
        if (quads == 0) return;
        Rlgl.DrawRenderBatchActive();   // whatever Raylib itself has queued goes first
        EnsureGpu();
        var viewport = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        ClipRect? current = null;
        bool scissorOn = false;
        int bound = -1;
        for (int part = 0; part < quads; part += MaxQuads)
        {
            int partQuads = Math.Min(MaxQuads, quads - part);
            if (vboQuads < partQuads) GrowBuffer(partQuads);
            unsafe
            {
                fixed (QuadVertex* p = &vertices[4 * part])
                    Rlgl.UpdateVertexBuffer(vbo, p, partQuads * 4 * sizeof(QuadVertex), 0);
            }
            Rlgl.EnableVertexArray(vao);
            Rlgl.ActiveTextureSlot(0);
            foreach (var s in segments)
            {
                // The segment's quads that fall in this part, counted from the part's start.
                int first = Math.Max(s.FirstQuad, part), end = Math.Min(s.FirstQuad + s.Quads, part + partQuads);
                if (first >= end) continue;
                if (s.Program != bound)
                {
                    bound = s.Program;
                    Rlgl.EnableShader(shaders[bound].Id);
                    unsafe { Rlgl.SetUniform(viewportLocs[bound], &viewport, (int)ShaderUniformDataType.Vec2, 1); }
                }
                if (!scissorOn || s.Scissor != current)
                {
                    if (s.Scissor is { } r)
                    {
                        Rlgl.EnableScissorTest();
                        Rlgl.Scissor(r.X, Raylib.GetScreenHeight() - (r.Y + r.H), r.W, r.H);
                    }
                    else Rlgl.DisableScissorTest();
                    current = s.Scissor;
                    scissorOn = true;
                }
                Rlgl.EnableTexture(s.Texture == 0 ? Rlgl.GetTextureIdDefault() : s.Texture);
                unsafe { Rlgl.DrawVertexArrayElements((first - part) * 6, (end - first) * 6, null); }
                frameCalls++;
            }
            Rlgl.DisableVertexArray();
        }
        Rlgl.DisableScissorTest();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        frameQuads += quads;
        LastQuads = frameQuads;
        LastDrawCalls = frameCalls;
        quads = 0;
        segments.Clear();
        segmentStart = 0;
    }

    /// <summary>Makes the shaders and buffers (needs the window).</summary>
    public void Prepare() => EnsureGpu();

    private void EnsureGpu()
    {
        if (gpuReady) return;
        for (int i = 0; i < shaders.Length; i++)
        {
            var shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, i switch
            {
                CommonProgram => Shaders.Common, RareProgram => Shaders.Rare, GlyphProgram => Shaders.Glyph, _ => Shaders.Picture,
            });
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the drawing shader did not compile");
            shaders[i] = shader;
            viewportLocs[i] = Raylib.GetShaderLocation(shader, "uViewport");
            int sampler = Raylib.GetShaderLocation(shader, "texture0");
            Rlgl.EnableShader(shader.Id);
            int unit = 0;
            unsafe { Rlgl.SetUniform(sampler, &unit, (int)ShaderUniformDataType.Int, 1); }
            Rlgl.DisableShader();
        }

        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        var indices = new ushort[MaxQuads * 6];
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v;
            indices[i + 1] = (ushort)(v + 1);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v;
            indices[i + 4] = (ushort)(v + 2);
            indices[i + 5] = (ushort)(v + 3);
        }
        unsafe
        {
            fixed (ushort* p = indices) ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        }
        Rlgl.DisableVertexArray();
        gpuReady = true;
        GrowBuffer(1024);
    }

    private unsafe void GrowBuffer(int need)
    {
        int capacity = Math.Max(1024, vboQuads);
        while (capacity < need) capacity *= 2;
        capacity = Math.Min(capacity, MaxQuads);
        Rlgl.EnableVertexArray(vao);
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        vbo = Rlgl.LoadVertexBuffer(null, capacity * 4 * sizeof(QuadVertex), true);
        int stride = sizeof(QuadVertex);
        const int Float = 0x1406, UnsignedByte = 0x1401;
        SetAttribute(0, 2, Float, false, stride, (int)Marshal.OffsetOf<QuadVertex>(nameof(QuadVertex.Pos)));
        SetAttribute(1, 4, Float, false, stride, (int)Marshal.OffsetOf<QuadVertex>(nameof(QuadVertex.Local)));
        SetAttribute(2, 4, Float, false, stride, (int)Marshal.OffsetOf<QuadVertex>(nameof(QuadVertex.Size)));
        SetAttribute(3, 2, Float, false, stride, (int)Marshal.OffsetOf<QuadVertex>(nameof(QuadVertex.Params)));
        SetAttribute(4, 4, UnsignedByte, true, stride, (int)Marshal.OffsetOf<QuadVertex>(nameof(QuadVertex.Fill)));
        SetAttribute(5, 4, UnsignedByte, true, stride, (int)Marshal.OffsetOf<QuadVertex>(nameof(QuadVertex.Fill2)));
        SetAttribute(6, 4, UnsignedByte, true, stride, (int)Marshal.OffsetOf<QuadVertex>(nameof(QuadVertex.Line)));
        Rlgl.EnableVertexBufferElement(ebo);
        Rlgl.DisableVertexArray();
        vboQuads = capacity;
    }

    private static void SetAttribute(uint index, int components, int type, bool normalised, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(index, components, type, normalised, stride, offset);
        Rlgl.EnableVertexAttribute(index);
    }

    public void Dispose()
    {
        if (!gpuReady) return;
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        foreach (var shader in shaders) Raylib.UnloadShader(shader);
        gpuReady = false;
    }

    // ---- clipping (box space) ----

    // Sutherland–Hodgman against each edge of a convex region.
    private void ClipTo(Vector2[] region)
    {
        float orientation = MathF.Sign(Cross(region[1] - region[0], region[2] - region[0]));
        for (int e = 0; e < region.Length && polyA.Count > 0; e++)
        {
            var p = region[e];
            var q = region[(e + 1) % region.Length];
            polyB.Clear();
            for (int i = 0; i < polyA.Count; i++)
            {
                var cur = polyA[i];
                var prev = polyA[(i + polyA.Count - 1) % polyA.Count];
                float dc = Cross(q - p, cur - p) * orientation, dp = Cross(q - p, prev - p) * orientation;
                if (dc >= 0)
                {
                    if (dp < 0) polyB.Add(Vector2.Lerp(prev, cur, dp / (dp - dc)));
                    polyB.Add(cur);
                }
                else if (dp >= 0) polyB.Add(Vector2.Lerp(prev, cur, dp / (dp - dc)));
            }
            polyA.Clear();
            polyA.AddRange(polyB);
        }
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}

/// <summary>The batch's shaders (GLSL 330): signed-distance coverage for shapes, the atlas for glyphs.</summary>
internal static class Shaders
{
    public const string Vertex = """
        #version 330
        layout(location = 0) in vec2 aPos;
        layout(location = 1) in vec4 aLocal;
        layout(location = 2) in vec4 aSize;
        layout(location = 3) in vec2 aParams;
        layout(location = 4) in vec4 aFill;
        layout(location = 5) in vec4 aFill2;
        layout(location = 6) in vec4 aLine;
        uniform vec2 uViewport;
        out vec4 vLocal;
        flat out vec4 vSize;
        flat out vec2 vParams;
        flat out vec4 vFill;
        flat out vec4 vFill2;
        flat out vec4 vLine;
        void main()
        {
            vLocal = aLocal;
            vSize = aSize;
            vParams = aParams;
            vFill = aFill;
            vFill2 = aFill2;
            vLine = aLine;
            gl_Position = vec4(aPos.x / uViewport.x * 2.0 - 1.0, 1.0 - aPos.y / uViewport.y * 2.0, 0.0, 1.0);
        }
        """;

    // What both fragment shaders share: the inputs and the outline laid over the fill.
    private const string Head = """
        #version 330
        in vec4 vLocal;
        flat in vec4 vSize;
        flat in vec2 vParams;
        flat in vec4 vFill;
        flat in vec4 vFill2;
        flat in vec4 vLine;
        uniform sampler2D texture0;
        out vec4 finalColor;

        float roundedBox(vec2 p, vec2 halfSize, float r)
        {
            vec2 q = abs(p) - halfSize + vec2(r);
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        // The outline band over the fill, as two layers drawn one on the other would blend.
        vec4 layered(vec4 fill, float cover, float band)
        {
            float af = fill.a * cover;
            float ab = vLine.a * band;
            float a = ab + af * (1.0 - ab);
            return vec4(a > 0.0 ? (vLine.rgb * ab + fill.rgb * af * (1.0 - ab)) / a : fill.rgb, a);
        }

        """;

    // What the two textured shaders share: a texture position and one colour.
    private const string TexturedHead = """
        #version 330
        in vec4 vLocal;
        flat in vec4 vFill;
        uniform sampler2D texture0;
        out vec4 finalColor;

        """;

    /// <summary>Glyphs: the atlas's coverage in the glyph's colour.</summary>
    public const string Glyph = TexturedHead + """
        void main()
        {
            finalColor = vec4(vFill.rgb, vFill.a * texture(texture0, vLocal.xy).r);
        }
        """;

    /// <summary>Pictures: the texture's own colours, times the tint.</summary>
    public const string Picture = TexturedHead + """
        void main()
        {
            finalColor = texture(texture0, vLocal.xy) * vFill;
        }
        """;

    /// <summary>Rounded boxes (plain rectangles and circles in square boxes too).</summary>
    public const string Common = Head + """
        void main()
        {
            float k = vParams.y;
            float w = vSize.w;
            float d = roundedBox(vLocal.xy, vSize.xy, vSize.z);
            float cover = clamp(1.0 - d * k, 0.0, 1.0);
            // Corners at least as round as the band is wide (the painter sends the others to the rare shader).
            float band = w > 0.0 ? cover * clamp(1.0 + (d + w) * k, 0.0, 1.0) : 0.0;
            finalColor = layered(mix(vFill, vFill2, clamp(vLocal.z, 0.0, 1.0)), cover, band);
        }
        """;

    /// <summary>Ellipses, their rings, arrows, and boxes outlined wider than their corners.</summary>
    public const string Rare = Head + """
        float ellipse(vec2 p, vec2 ab)
        {
            ab = max(ab, vec2(1e-4));
            float k0 = length(p / ab);
            float k1 = length(p / (ab * ab));
            return k1 > 1e-6 ? k0 * (k0 - 1.0) / k1 : -min(ab.x, ab.y);
        }

        float segment(vec2 p, vec2 a, vec2 b)
        {
            vec2 pa = p - a, ba = b - a;
            return length(pa - ba * clamp(dot(pa, ba) / dot(ba, ba), 0.0, 1.0));
        }

        // An arrow pointing right in a unit square: a shaft and a head, mirrored about the x axis.
        float arrow(vec2 p)
        {
            p.y = abs(p.y);
            float shaft = roundedBox(p - vec2(-0.19, 0.0), vec2(0.23, 0.11), 0.0);
            vec2 a = vec2(0.04, 0.34), b = vec2(0.44, 0.0);
            float edge = min(segment(p, a, b), segment(p, vec2(0.04, 0.0), a));
            bool inside = p.x >= 0.04 && (p.x - a.x) * (b.y - a.y) - (p.y - a.y) * (b.x - a.x) >= 0.0;
            return min(shaft, inside ? -edge : edge);
        }

        void main()
        {
            float k = vParams.y;
            vec2 p = vLocal.xy;
            vec4 fill = mix(vFill, vFill2, clamp(vLocal.z, 0.0, 1.0));
            float w = vSize.w;
            if (vParams.x < 1.5)
            {
                float cover = clamp(1.0 - roundedBox(p, vSize.xy, vSize.z) * k, 0.0, 1.0);
                float band = cover * clamp(1.0 + roundedBox(p, vSize.xy - vec2(w), max(vSize.z - w, 0.0)) * k, 0.0, 1.0);
                finalColor = layered(fill, cover, band);
                return;
            }
            if (vParams.x > 3.5)
            {
                float d = arrow(p);
                float band = w > 0.0 ? clamp(1.0 - (abs(d) - w * 0.5) * k, 0.0, 1.0) : 0.0;
                finalColor = layered(fill, clamp(1.0 - d * k, 0.0, 1.0), band);
                return;
            }
            float cover = clamp(1.0 - ellipse(p, vSize.xy) * k, 0.0, 1.0);
            float band = w > 0.0 ? cover * clamp(1.0 + ellipse(p, vSize.xy - vec2(w)) * k, 0.0, 1.0) : 0.0;
            finalColor = vParams.x > 2.5 ? vec4(fill.rgb, fill.a * band) : layered(fill, cover, band);
        }
        """;
}
