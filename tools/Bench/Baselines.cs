/*
 * Holds one recorded frame of drawing commands and two ways to redraw it, so their cost can be
 * timed against the game's own drawing. The painter's recorder calls append to a list in drawing
 * order, and that order matters: a scissor entry sets the clip for what follows it, until the next
 * one. One renderer walks the list and issues a Raylib call or two per entry; the other turns it
 * into quads in one vertex buffer and draws them in runs that share a texture and a clip. Each
 * renderer's Draw is a whole frame, from BeginDrawing to EndDrawing, so it must not be called
 * inside another. Both only read the record, and it must be cleared before it is used for another
 * frame.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Korvelin.Drawing;
using Raylib_cs;
using EColor = Korvelin.Engine.Color;

namespace Korvelin.Bench;

/// <summary>Everything the game queued in one frame, in window pixels: the content both baselines redraw.</summary>
public sealed class FrameRecord : Painter.IRecorder
{
    public enum ItemKind { Shape, Glyph, Scissor }

    /// <summary>
    /// One flat struct serves the three kinds of entry, and What decides which fields mean
    /// anything. A null Clip on a shape or glyph does not mean it is unclipped: the clip in force
    /// comes from the last Scissor entry before it. Texture is only a handle to a page owned
    /// elsewhere, so that page must stay loaded for as long as the record is drawn.
    /// </summary>
    public readonly record struct Item(
        ItemKind What, QuadKind Kind, Vector2 Centre, Vector2 Half, float Radius, float Band,
        EColor Top, EColor Bottom, EColor Line, float Direction,
        Texture2D Texture, Rectangle Source, Rectangle Destination, Painter.ClipRect? Clip);

    public readonly List<Item> Items = new(4096);

    public int Shapes { get; private set; }
    public int Glyphs { get; private set; }

    /// <summary>
    /// Resets the list and both counts together, since the counts are kept by hand beside it. The
    /// list keeps its capacity, so refilling it with a similar frame need not allocate.
    /// </summary>
    public void Clear()
    {
        Items.Clear();
        Shapes = Glyphs = 0;
    }

    public void Shape(QuadKind kind, Vector2 centre, Vector2 half, float radius, float band, EColor top, EColor bottom, EColor line, float direction)
    {
        Items.Add(new Item(ItemKind.Shape, kind, centre, half, radius, band, top, bottom, line, direction, default, default, default, null));
        Shapes++;
    }

    /// <summary>
    /// The glyph's one colour goes into both Top and Bottom; both renderers read it back from Top.
    /// </summary>
    public void Glyph(Texture2D texture, Rectangle source, Rectangle destination, EColor color)
    {
        Items.Add(new Item(ItemKind.Glyph, QuadKind.Glyph, default, default, 0, 0, color, color, default, 0, texture, source, destination, null));
        Glyphs++;
    }

    /// <summary>
    /// A null rect is recorded too, because it is what ends the clip before it. Scissors are not
    /// counted in Shapes or Glyphs, so Items.Count can exceed their sum.
    /// </summary>
    public void Scissor(Painter.ClipRect? rect) =>
        Items.Add(new Item(ItemKind.Scissor, QuadKind.Glyph, default, default, 0, 0, default, default, default, 0, default, default, default, rect));
}

/// <summary>The recorded frame drawn with Raylib's own shape, text-texture and scissor calls.</summary>
public static class RaylibPrimitives
{
    public static void Draw(FrameRecord record, EColor clear)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(C(clear));
        // Tracks whether a scissor is open, so that each Begin gets exactly one End. A new clip
        // replaces the old one instead of nesting in it, and one still open after the last entry
        // is closed before the frame ends.
        bool scissor = false;
        foreach (var it in record.Items)
        {
            switch (it.What)
            {
                case FrameRecord.ItemKind.Scissor:
                    if (scissor) Raylib.EndScissorMode();
                    scissor = it.Clip is not null;
                    if (it.Clip is { } r) Raylib.BeginScissorMode(r.X, r.Y, r.W, r.H);
                    break;
                case FrameRecord.ItemKind.Glyph:
                    Raylib.DrawTexturePro(it.Texture, it.Source, it.Destination, Vector2.Zero, 0, C(it.Top));
                    break;
                default:
                    Shape(it);
                    break;
            }
        }
        if (scissor) Raylib.EndScissorMode();
        Raylib.EndDrawing();
    }

    private static void Shape(FrameRecord.Item it)
    {
        var rect = new Rectangle(it.Centre.X - it.Half.X, it.Centre.Y - it.Half.Y, it.Half.X * 2, it.Half.Y * 2);
        float shortHalf = MathF.Min(it.Half.X, it.Half.Y);
        switch (it.Kind)
        {
            case QuadKind.RoundedBox:
            {
                // Raylib takes roundness as a share of the shorter half side, not as pixels. For
                // half sides 40 x 20 and a radius of 5 this gives 0.25, which Raylib turns back
                // into 40 * 0.25 / 2 = 5. The zero test keeps an empty box from dividing by zero.
                float roundness = shortHalf <= 0 ? 0 : Math.Clamp(it.Radius / shortHalf, 0, 1);
                // The gradient call has no rounded form, so it is used only for square corners; a
                // rounded box is filled with Top alone. A fully transparent Top skips the fill,
                // yet the outline below is still drawn.
                if (roundness <= 0 && it.Top != it.Bottom) Raylib.DrawRectangleGradientV((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height, C(it.Top), C(it.Bottom));
                else if (it.Top.A > 0) Raylib.DrawRectangleRounded(rect, roundness, 8, C(it.Top));
                if (it.Band > 0) Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 8, it.Band, C(it.Line));
                break;
            }
            case QuadKind.Ellipse:
                Raylib.DrawEllipse((int)it.Centre.X, (int)it.Centre.Y, it.Half.X, it.Half.Y, C(it.Top));
                // DrawEllipseLines takes no thickness, so Band only decides whether there is an
                // outline.
                if (it.Band > 0) Raylib.DrawEllipseLines((int)it.Centre.X, (int)it.Centre.Y, it.Half.X, it.Half.Y, C(it.Line));
                break;
            case QuadKind.EllipseRing:
                // The band is measured inwards from the outer edge, and a ring takes its colour
                // from Top, not Line.
                Raylib.DrawRing(it.Centre, shortHalf - it.Band, shortHalf, 0, 360, 48, C(it.Top));
                break;
            case QuadKind.Arrow:
            {
                // The arrow is laid out in fractions of the shorter full side. With s = 100 the
                // shaft runs from 42 left of the centre to 4 right of it, where the head begins,
                // 68 tall, with its tip at 44. The head's corners go counter-clockwise on screen,
                // as DrawTriangle requires.
                float s = shortHalf * 2;
                var c = it.Centre;
                Raylib.DrawRectangleRec(new Rectangle(c.X - 0.42f * s, c.Y - 0.11f * s, 0.46f * s, 0.22f * s), C(it.Top));
                Raylib.DrawTriangle(new Vector2(c.X + 0.04f * s, c.Y - 0.34f * s), new Vector2(c.X + 0.04f * s, c.Y + 0.34f * s), new Vector2(c.X + 0.44f * s, c.Y), C(it.Top));
                break;
            }
        }
    }

    private static Color C(EColor c) => new(c.R, c.G, c.B, c.A);
}

/// <summary>
/// The floor: the recorded frame as one anti-aliased quad per shape and per glyph, through the
/// leanest signed-distance shader that draws this content (rounded boxes, which circles are too, and
/// atlas glyphs), sent in one upload with a draw call per atlas page or clip change.
/// </summary>
public sealed class SdfFloor : IDisposable
{
    /// <summary>
    /// The field order and packing are a contract with the attribute offsets in the constructor:
    /// four Vector2 end at byte 32, Kind at 36, Fill at 40 and Line at 44, the stride. Moving a
    /// field means changing the offsets and the shader's inputs with it.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct V
    {
        public Vector2 Pos, Local, Half;
        /// <summary>
        /// X is the corner radius and Y the outline's width, both in pixels.
        /// </summary>
        public Vector2 RadiusBand;
        /// <summary>
        /// Selects the shader's branch: 0, the default that glyphs leave in place, samples the
        /// atlas with Local as texture coordinates; 1 measures a shape with Local as the pixel
        /// offset from its centre.
        /// </summary>
        public float Kind;
        public uint Fill, Line;
    }

    /// <summary>
    /// The largest count that 16-bit indices can address: 16384 quads of 4 corners use vertices 0
    /// to 65535.
    /// </summary>
    private const int MaxQuads = 16384;
    private V[] vertices = new V[4 * MaxQuads];
    private readonly List<(int first, int count, uint texture, Painter.ClipRect? clip)> calls = new();
    private Shader shader;
    private uint vao, vbo, ebo;
    private int viewportLoc;

    /// <summary>
    /// Needs an open window, as it creates graphics objects. The vertex array is enabled first so
    /// that it records the index buffer and the attributes, and the vertex buffer is loaded before
    /// the Attr calls because each attribute is tied to the buffer bound at that moment.
    /// </summary>
    public SdfFloor()
    {
        shader = Raylib.LoadShaderFromMemory(VertexCode, FragmentCode);
        viewportLoc = Raylib.GetShaderLocation(shader, "uViewport");
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        var idx = new ushort[MaxQuads * 6];
        // The indices never change: each quad is two triangles, 0-1-2 and 0-2-3, over corners that
        // Draw writes as top left, bottom left, bottom right, top right.
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4;
            idx[q * 6] = (ushort)v; idx[q * 6 + 1] = (ushort)(v + 1); idx[q * 6 + 2] = (ushort)(v + 2);
            idx[q * 6 + 3] = (ushort)v; idx[q * 6 + 4] = (ushort)(v + 2); idx[q * 6 + 5] = (ushort)(v + 3);
        }
        unsafe
        {
            fixed (ushort* p = idx) ebo = Rlgl.LoadVertexBufferElement(p, idx.Length * 2, false);
            vbo = Rlgl.LoadVertexBuffer(null, vertices.Length * sizeof(V), true);
            int stride = sizeof(V);
            Attr(0, 2, 0x1406, false, stride, 0);
            Attr(1, 2, 0x1406, false, stride, 8);
            Attr(2, 2, 0x1406, false, stride, 16);
            Attr(3, 2, 0x1406, false, stride, 24);
            Attr(4, 1, 0x1406, false, stride, 32);
            Attr(5, 4, 0x1401, true, stride, 36);
            Attr(6, 4, 0x1401, true, stride, 40);
        }
        Rlgl.DisableVertexArray();
    }

    private static void Attr(uint i, int n, int type, bool norm, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(i, n, type, norm, stride, offset);
        Rlgl.EnableVertexAttribute(i);
    }

    public void Draw(FrameRecord record, EColor clear)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(clear.R, clear.G, clear.B, clear.A));
        int quads = 0, start = 0;
        uint texture = Rlgl.GetTextureIdDefault();
        Painter.ClipRect? clip = null;
        calls.Clear();
        // Ends the current run of quads with the texture and clip it was queued under, so it must
        // be called before either changes. An empty run adds no draw call.
        void Close()
        {
            if (quads > start) calls.Add((start, quads - start, texture, clip));
            start = quads;
        }
        foreach (var it in record.Items)
        {
            // Entries beyond the buffer's capacity are not drawn.
            if (quads >= MaxQuads) break;
            switch (it.What)
            {
                case FrameRecord.ItemKind.Scissor:
                    Close();
                    clip = it.Clip;
                    break;
                case FrameRecord.ItemKind.Glyph:
                {
                    // Only glyphs can change the texture. Shapes never sample it, so they join
                    // whichever run is open without splitting it.
                    if (it.Texture.Id != texture) { Close(); texture = it.Texture.Id; }
                    var d = it.Destination;
                    float u0 = it.Source.X / it.Texture.Width, v0 = it.Source.Y / it.Texture.Height;
                    float u1 = (it.Source.X + it.Source.Width) / it.Texture.Width, v1 = (it.Source.Y + it.Source.Height) / it.Texture.Height;
                    uint col = Pack(it.Top);
                    int b = quads++ * 4;
                    vertices[b] = new V { Pos = new(d.X, d.Y), Local = new(u0, v0), Fill = col };
                    vertices[b + 1] = new V { Pos = new(d.X, d.Y + d.Height), Local = new(u0, v1), Fill = col };
                    vertices[b + 2] = new V { Pos = new(d.X + d.Width, d.Y + d.Height), Local = new(u1, v1), Fill = col };
                    vertices[b + 3] = new V { Pos = new(d.X + d.Width, d.Y), Local = new(u1, v0), Fill = col };
                    break;
                }
                default:
                {
                    float r = it.Kind == QuadKind.RoundedBox ? it.Radius : MathF.Min(it.Half.X, it.Half.Y);
                    // The quad reaches past the shape on each side to leave room for the soft
                    // edge, which the shader fades out over 1.1 pixels.
                    float m = 2.1f;
                    var h = it.Half + new Vector2(m);
                    var rb = new Vector2(r, it.Band);
                    // A ring has no fill, and its colour in Top becomes the line colour, so the
                    // shader draws just its band.
                    uint fill = it.Kind == QuadKind.EllipseRing ? 0 : Pack(it.Top), line = it.Kind == QuadKind.EllipseRing ? Pack(it.Top) : Pack(it.Line);
                    int b = quads++ * 4;
                    for (int k = 0; k < 4; k++)
                    {
                        var local = new Vector2(k < 2 ? -h.X : h.X, k is 1 or 2 ? h.Y : -h.Y);
                        vertices[b + k] = new V { Pos = it.Centre + local, Local = local, Half = it.Half, RadiusBand = rb, Kind = 1, Fill = fill, Line = line };
                    }
                    break;
                }
            }
        }
        Close();
        unsafe
        {
            fixed (V* p = vertices) Rlgl.UpdateVertexBuffer(vbo, p, quads * 4 * sizeof(V), 0);
        }
        // Flushes what Raylib has batched itself before its shader and vertex array are replaced.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader.Id);
        var viewport = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        unsafe { Rlgl.SetUniform(viewportLoc, &viewport, (int)ShaderUniformDataType.Vec2, 1); }
        Rlgl.EnableVertexArray(vao);
        foreach (var (first, count, tex, c) in calls)
        {
            // OpenGL counts scissor rows from the bottom of the window, so y is flipped: in a
            // window 960 high, a clip at Y 100 with H 200 starts at 660.
            if (c is { } s) { Rlgl.EnableScissorTest(); Rlgl.Scissor(s.X, Raylib.GetScreenHeight() - (s.Y + s.H), s.W, s.H); }
            else Rlgl.DisableScissorTest();
            Rlgl.EnableTexture(tex);
            unsafe { Rlgl.DrawVertexArrayElements(first * 6, count * 6, null); }
        }
        // The scissor test would also limit the next frame's clear, so it is switched off before
        // the frame ends.
        Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Puts red in the lowest byte, so on a little-endian machine the bytes lie in memory as R, G,
    /// B, A, the order in which the normalised attributes read them.
    /// </summary>
    private static uint Pack(EColor c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    /// <summary>
    /// Must run while the window is still open, since the unloads need its graphics context.
    /// </summary>
    public void Dispose()
    {
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        Raylib.UnloadShader(shader);
    }

    private const string VertexCode = """
        #version 330
        layout(location = 0) in vec2 aPos;
        layout(location = 1) in vec2 aLocal;
        layout(location = 2) in vec2 aHalf;
        layout(location = 3) in vec2 aRadiusBand;
        layout(location = 4) in float aKind;
        layout(location = 5) in vec4 aFill;
        layout(location = 6) in vec4 aLine;
        uniform vec2 uViewport;
        out vec2 vLocal;
        flat out vec2 vHalf;
        flat out vec2 vRadiusBand;
        flat out float vKind;
        flat out vec4 vFill;
        flat out vec4 vLine;
        void main()
        {
            vLocal = aLocal; vHalf = aHalf; vRadiusBand = aRadiusBand; vKind = aKind; vFill = aFill; vLine = aLine;
            gl_Position = vec4(aPos.x / uViewport.x * 2.0 - 1.0, 1.0 - aPos.y / uViewport.y * 2.0, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// In d, the signed distance to the rounded box, negative is inside. Cover is 1 up to the edge
    /// and falls to 0 at d = 1.1, passing 0.5 at 0.55. With a band of 3 the line is full from d =
    /// -3 to 0 and fades inwards to nothing at -4.1. The line is laid over the fill, and the sum is
    /// divided by its alpha because the output colour is not premultiplied; the test on a avoids
    /// dividing by zero.
    /// </summary>
    private const string FragmentCode = """
        #version 330
        in vec2 vLocal;
        flat in vec2 vHalf;
        flat in vec2 vRadiusBand;
        flat in float vKind;
        flat in vec4 vFill;
        flat in vec4 vLine;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            if (vKind < 0.5) { finalColor = vec4(vFill.rgb, vFill.a * texture(texture0, vLocal).r); return; }
            float r = vRadiusBand.x;
            vec2 q = abs(vLocal) - vHalf + vec2(r);
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            float cover = clamp(1.0 - d / 1.1, 0.0, 1.0);
            float band = vRadiusBand.y > 0.0 ? clamp((d + vRadiusBand.y) / 1.1 + 1.0, 0.0, 1.0) * cover : 0.0;
            float af = vFill.a * cover, ab = vLine.a * band;
            float a = ab + af * (1.0 - ab);
            finalColor = vec4(a > 0.0 ? (vLine.rgb * ab + vFill.rgb * af * (1.0 - ab)) / a : vFill.rgb, a);
        }
        """;
}
