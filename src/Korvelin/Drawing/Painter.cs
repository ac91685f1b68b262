using System.Numerics;
using Raylib_cs;
using EColor = Korvelin.Engine.Color;

namespace Korvelin.Drawing;

/// <summary>A corner of a polygon in the space of the thing being drawn, with its colour.</summary>
public readonly record struct Vertex(Vector2 P, EColor C);

/// <summary>
/// Emits coloured convex polygons and textured quads through Raylib's batch. Everything is given in
/// the drawn thing's own space (a "box" with y growing downwards) and mapped to window pixels by
/// <see cref="Transform"/> here on the CPU, so rotation, scale and letterboxing compose in one matrix.
/// Edges get a one-pixel feather that fades out, so shapes are smooth without multisampling (which
/// virtual screens seldom offer). An optional clip (convex regions in box space) cuts the fill of
/// partly filled images.
/// </summary>
public sealed class Painter
{
    /// <summary>Width of the fading edge, in window pixels.</summary>
    private const float FeatherWidth = 1.1f;

    private readonly List<Vertex> a = new(64), b = new(64), edge = new(256), win = new(256), quad = new(4);
    private readonly List<Vector2> offsets = new(256);
    private EColor? sentColor;
    private List<Vector2[]>? clip;
    private List<Vector2[]>? windowClip;

    /// <summary>From box space to window pixels.</summary>
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    /// <summary>Convex regions (box space) that fills are limited to; null draws everything.</summary>
    public List<Vector2[]>? Clip
    {
        get => clip;
        set
        {
            clip = value;
            windowClip = value?.Select(r => r.Select(p => Vector2.Transform(p, Transform)).ToArray()).ToList();
        }
    }

    /// <summary>Window pixels per box unit (the mean scale of the transform).</summary>
    public float Scale => MathF.Sqrt(MathF.Abs(Transform.M11 * Transform.M22 - Transform.M12 * Transform.M21));

    /// <summary>Forget the colour last sent to the batch (other drawing may have changed it).</summary>
    public void BeginFrame() => sentColor = null;

    /// <summary>A convex polygon, its edge feathered outwards.</summary>
    public void FillConvex(IReadOnlyList<Vertex> polygon, bool feather = true)
    {
        if (polygon.Count < 3) return;
        var w = ToWindow(polygon, win);
        Clipped(w);
        if (feather) Feather(w, outwards: true);
    }

    /// <summary>A convex quad with no feather (pieces of bands, which feather their two edges on their own).</summary>
    public void FillQuad(Vertex p0, Vertex p1, Vertex p2, Vertex p3)
    {
        var m = Transform;
        quad.Clear();
        quad.Add(p0 with { P = Vector2.Transform(p0.P, m) });
        quad.Add(p1 with { P = Vector2.Transform(p1.P, m) });
        quad.Add(p2 with { P = Vector2.Transform(p2.P, m) });
        quad.Add(p3 with { P = Vector2.Transform(p3.P, m) });
        Clipped(quad);
    }

    /// <summary>Feathers a closed boundary (box space) outwards or inwards, for bands and rings.</summary>
    public void FeatherBoundary(IReadOnlyList<Vertex> boundary, bool outwards) => Feather(ToWindow(boundary, win), outwards);

    private List<Vertex> ToWindow(IReadOnlyList<Vertex> poly, List<Vertex> into)
    {
        var m = Transform;
        into.Clear();
        for (int i = 0; i < poly.Count; i++) into.Add(poly[i] with { P = Vector2.Transform(poly[i].P, m) });
        return into;
    }

    private void Clipped(List<Vertex> windowPoly)
    {
        if (windowClip is null) { Emit(windowPoly); return; }
        foreach (var region in windowClip)
        {
            a.Clear();
            a.AddRange(windowPoly);
            ClipTo(region);
            if (a.Count >= 3) Emit(a);
        }
    }

    // A strip of quads along the boundary, from the boundary's colour to transparent.
    private void Feather(List<Vertex> w, bool outwards)
    {
        edge.Clear();
        foreach (var v in w)
            if (edge.Count == 0 || Vector2.DistanceSquared(edge[^1].P, v.P) > 1e-4f) edge.Add(v);
        if (edge.Count > 2 && Vector2.DistanceSquared(edge[0].P, edge[^1].P) <= 1e-4f) edge.RemoveAt(edge.Count - 1);
        int n = edge.Count;
        if (n < 3) return;
        float area = 0;
        for (int i = 0; i < n; i++) area += Cross(edge[i].P, edge[(i + 1) % n].P);
        if (MathF.Abs(area) < 1e-3f) return;
        float sign = (area > 0 ? 1 : -1) * (outwards ? 1 : -1);

        offsets.Clear();
        for (int i = 0; i < n; i++)
        {
            var prev = edge[(i + n - 1) % n].P;
            var cur = edge[i].P;
            var next = edge[(i + 1) % n].P;
            var n0 = EdgeNormal(prev, cur) * sign;
            var n1 = EdgeNormal(cur, next) * sign;
            var mid = n0 + n1;
            if (mid.LengthSquared() < 1e-6f) mid = n1;
            mid = Vector2.Normalize(mid);
            float cos = MathF.Max(0.5f, Vector2.Dot(mid, n1));
            offsets.Add(mid * (FeatherWidth / cos));
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var p = edge[i];
            var q = edge[j];
            quad.Clear();
            quad.Add(p);
            quad.Add(q);
            quad.Add(new Vertex(q.P + offsets[j], q.C with { A = 0 }));
            quad.Add(new Vertex(p.P + offsets[i], p.C with { A = 0 }));
            Clipped(quad);
        }
    }

    private static Vector2 EdgeNormal(Vector2 from, Vector2 to)
    {
        var d = to - from;
        float len = d.Length();
        return len < 1e-6f ? Vector2.Zero : new Vector2(d.Y, -d.X) / len;
    }

    // One batch block per polygon; the colour is sent only when it changes.
    private void Emit(List<Vertex> poly)
    {
        int n = poly.Count;
        Rlgl.CheckRenderBatchLimit(3 * (n - 2));
        Rlgl.Begin(DrawMode.Triangles);
        var v0 = poly[0];
        for (int i = 1; i + 1 < n; i++)
        {
            Put(v0);
            Put(poly[i]);
            Put(poly[i + 1]);
        }
        Rlgl.End();
    }

    private void Put(Vertex v)
    {
        if (sentColor != v.C)
        {
            Rlgl.Color4ub(v.C.R, v.C.G, v.C.B, v.C.A);
            sentColor = v.C;
        }
        Rlgl.Vertex2f(v.P.X, v.P.Y);
    }

    /// <summary>A textured quad: the source rectangle of the texture onto a box-space rectangle.</summary>
    public void TexturedQuad(Texture2D texture, Rectangle source, float x, float y, float w, float h, EColor c)
    {
        var m = Transform;
        var tl = Vector2.Transform(new Vector2(x, y), m);
        var bl = Vector2.Transform(new Vector2(x, y + h), m);
        var br = Vector2.Transform(new Vector2(x + w, y + h), m);
        var tr = Vector2.Transform(new Vector2(x + w, y), m);
        float u0 = source.X / texture.Width, v0 = source.Y / texture.Height;
        float u1 = (source.X + source.Width) / texture.Width, v1 = (source.Y + source.Height) / texture.Height;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        sentColor = c;
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Sutherland–Hodgman against each edge of a convex region; colours are interpolated at the cuts.
    private void ClipTo(Vector2[] region)
    {
        float orientation = MathF.Sign(Cross(region[1] - region[0], region[2] - region[0]));
        for (int e = 0; e < region.Length && a.Count > 0; e++)
        {
            var p = region[e];
            var q = region[(e + 1) % region.Length];
            b.Clear();
            for (int i = 0; i < a.Count; i++)
            {
                var cur = a[i];
                var prev = a[(i + a.Count - 1) % a.Count];
                float dc = Side(p, q, cur.P) * orientation, dp = Side(p, q, prev.P) * orientation;
                if (dc >= 0)
                {
                    if (dp < 0) b.Add(Cut(prev, cur, dp, dc));
                    b.Add(cur);
                }
                else if (dp >= 0) b.Add(Cut(prev, cur, dp, dc));
            }
            a.Clear();
            a.AddRange(b);
        }
    }

    private static Vertex Cut(Vertex from, Vertex to, float df, float dt)
    {
        float t = df / (df - dt);
        return new Vertex(Vector2.Lerp(from.P, to.P, t), EColor.Lerp(from.C, to.C, t));
    }

    private static float Side(Vector2 p, Vector2 q, Vector2 x) => Cross(q - p, x - p);
    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
