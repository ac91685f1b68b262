using System.Numerics;

namespace Korvelin.Engine;

/// <summary>A UI graphic to draw, with the fade of its groups and the clip of its masks.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, float Alpha, Rect? Clip, bool BlocksRaycasts);

/// <summary>
/// The one order in which the frame is drawn and in which taps find their target (reversed):
/// world renderers by sorting order, then hierarchy; then canvases by sorting order, each drawn
/// parent first, children in sibling order.
/// </summary>
public static class DrawOrder
{
    public static List<Renderer> WorldRenderers(World world)
    {
        var list = new List<Renderer>();
        foreach (var root in world.Roots)
        {
            if (root.IsDestroyed || !root.ActiveSelf || root.RectTransform is not null) continue;
            CollectWorld(root, list);
        }
        // List.Sort is unstable; sort by (order, index) to keep hierarchy order within one sorting order.
        var indexed = list.Select((r, i) => (r, i)).ToList();
        indexed.Sort((a, b) => a.r.SortingOrder != b.r.SortingOrder ? a.r.SortingOrder.CompareTo(b.r.SortingOrder) : a.i.CompareTo(b.i));
        return indexed.Select(x => x.r).ToList();
    }

    private static void CollectWorld(SceneObject o, List<Renderer> into)
    {
        foreach (var c in o.components)
            if (c is Renderer r && r.IsActiveAndEnabled) into.Add(r);
        foreach (var child in o.Transform.Children)
        {
            var co = child.SceneObject;
            if (!co.IsDestroyed && co.ActiveSelf) CollectWorld(co, into);
        }
    }

    public static List<Canvas> Canvases(World world)
    {
        var list = new List<Canvas>();
        foreach (var root in world.Roots)
        {
            if (root.IsDestroyed || !root.ActiveSelf) continue;
            var canvas = root.GetComponent<Canvas>();
            if (canvas is not null && canvas.IsActiveAndEnabled) list.Add(canvas);
        }
        var indexed = list.Select((c, i) => (c, i)).ToList();
        indexed.Sort((a, b) => a.c.SortingOrder != b.c.SortingOrder ? a.c.SortingOrder.CompareTo(b.c.SortingOrder) : a.i.CompareTo(b.i));
        return indexed.Select(x => x.c).ToList();
    }

    public static List<UiDrawItem> UiGraphics(World world)
    {
        var list = new List<UiDrawItem>();
        foreach (var canvas in Canvases(world))
            CollectUi(canvas.SceneObject, 1f, null, true, list);
        return list;
    }

    private static void CollectUi(SceneObject o, float alpha, Rect? clip, bool blocks, List<UiDrawItem> into)
    {
        if (o.GetComponent<CanvasGroup>() is { } group)
        {
            alpha *= Math.Clamp(group.Alpha, 0, 1);
            blocks &= group.BlocksRaycasts;
        }
        foreach (var c in o.components)
            if (c is Graphic g && g.IsActiveAndEnabled) into.Add(new UiDrawItem(g, alpha, clip, blocks));
        if (o.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && o.RectTransform is { } rt)
            clip = Intersect(clip, rt.CanvasBounds);
        foreach (var child in o.Transform.Children)
        {
            var co = child.SceneObject;
            if (!co.IsDestroyed && co.ActiveSelf) CollectUi(co, alpha, clip, blocks, into);
        }
    }

    private static Rect Intersect(Rect? a, Rect b)
    {
        if (a is not { } r) return b;
        float x0 = MathF.Max(r.X, b.X), y0 = MathF.Max(r.Y, b.Y);
        float x1 = MathF.Min(r.Right, b.Right), y1 = MathF.Min(r.Bottom, b.Bottom);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The top-most UI graphic that takes taps at a canvas point, or null.</summary>
    public static Graphic? HitUi(World world, Vector2 canvasPoint)
    {
        var items = UiGraphics(world);
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.Graphic.RaycastTarget || !it.BlocksRaycasts) continue;
            if (it.Clip is { } clip && !clip.Contains(canvasPoint)) continue;
            if (it.Graphic.RectTransform is { } rt && rt.ContainsCanvasPoint(canvasPoint)) return it.Graphic;
        }
        return null;
    }

    /// <summary>The top-most world object with an enabled collider at a world point, or null.</summary>
    public static SceneObject? HitWorld(World world, Vector2 worldPoint, Func<SceneObject, bool> accepts)
    {
        SceneObject? best = null;
        int bestOrder = int.MinValue;
        foreach (var root in world.Roots)
        {
            if (root.IsDestroyed || !root.ActiveSelf || root.RectTransform is not null) continue;
            Visit(root);
        }
        return best;

        void Visit(SceneObject o)
        {
            var col = o.GetComponent<BoxCollider2D>();
            if (col is { Enabled: true } && accepts(o) && col.Contains(worldPoint))
            {
                int order = o.GetComponent<Renderer>()?.SortingOrder ?? 0;
                if (order >= bestOrder) { best = o; bestOrder = order; }
            }
            foreach (var child in o.Transform.Children)
            {
                var co = child.SceneObject;
                if (!co.IsDestroyed && co.ActiveSelf) Visit(co);
            }
        }
    }
}
