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
    /// <summary>The world renderers that are on, in hierarchy order (before sorting), into a list the caller keeps.</summary>
    public static void CollectWorldRenderers(World world, List<Renderer> into)
    {
        into.Clear();
        foreach (var root in world.Roots)
        {
            if (root.IsDestroyed || !root.ActiveSelf || root.RectTransform is not null) continue;
            CollectWorld(root, into);
        }
    }

    [ThreadStatic] private static long[]? sortKeys;
    [ThreadStatic] private static Renderer[]? sortItems;

    /// <summary>Sorts renderers by sorting order, keeping their given order within one sorting order.</summary>
    public static void SortBySortingOrder(List<Renderer> list)
    {
        int n = list.Count;
        if (n < 2) return;
        if (sortKeys is null || sortKeys.Length < n)
        {
            sortKeys = new long[Math.Max(n, 256) * 2];
            sortItems = new Renderer[sortKeys.Length];
        }
        // The position breaks ties, so the unstable sort of unique keys keeps hierarchy order.
        for (int i = 0; i < n; i++)
        {
            sortKeys[i] = ((long)list[i].SortingOrder << 32) | (uint)i;
            sortItems![i] = list[i];
        }
        Array.Sort(sortKeys, sortItems, 0, n);
        for (int i = 0; i < n; i++) list[i] = sortItems![i];
        Array.Clear(sortItems!, 0, n);
    }

    private static void CollectWorld(SceneObject o, List<Renderer> into)
    {
        foreach (var c in o.components)
            if (c is Renderer r && r.IsActiveAndEnabled) into.Add(r);
        foreach (var child in o.Transform.ChildList)
        {
            var co = child.SceneObject;
            if (!co.IsDestroyed && co.ActiveSelf) CollectWorld(co, into);
        }
    }

    public static List<Canvas> Canvases(World world)
    {
        var list = new List<Canvas>();
        Canvases(world, list);
        return list;
    }

    /// <summary>The canvases that are on, by sorting order then creation, into a list the caller keeps.</summary>
    public static void Canvases(World world, List<Canvas> into)
    {
        into.Clear();
        foreach (var root in world.Roots)
        {
            if (root.IsDestroyed || !root.ActiveSelf) continue;
            var canvas = root.GetComponent<Canvas>();
            if (canvas is not null && canvas.IsActiveAndEnabled) into.Add(canvas);
        }
        // Few canvases: a stable insertion sort.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].SortingOrder > c.SortingOrder) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    public static List<UiDrawItem> UiGraphics(World world)
    {
        var list = new List<UiDrawItem>();
        UiGraphics(world, list);
        return list;
    }

    [ThreadStatic] private static List<Canvas>? canvasScratch;

    /// <summary>The UI graphics in drawing order, into a list the caller keeps.</summary>
    public static void UiGraphics(World world, List<UiDrawItem> into)
    {
        into.Clear();
        var canvases = canvasScratch ??= new List<Canvas>();
        Canvases(world, canvases);
        foreach (var canvas in canvases)
            CollectUi(canvas.SceneObject, 1f, null, true, into);
        canvases.Clear();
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
        foreach (var child in o.Transform.ChildList)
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
            if (it.Graphic.RectTransform is { } rt && Reaches(rt, canvasPoint)) return it.Graphic;
        }
        return null;
    }

    /// <summary>Whether a canvas point falls on a UI rectangle: inside it, or, beside the canvas of a scene
    /// whose camera fills the window's width, on one that covers the whole canvas (<see cref="CoversCanvas"/>).</summary>
    public static bool Reaches(RectTransform rt, Vector2 canvasPoint)
    {
        if (RectTransform.CanvasRect.Contains(canvasPoint) || !GameEngine.IsRunning) return rt.ContainsCanvasPoint(canvasPoint);
        var view = GameEngine.Current.Screen.ViewRect;
        if (view.Width <= RectTransform.ReferenceWidth) return rt.ContainsCanvasPoint(canvasPoint);
        return view.Contains(canvasPoint) && CoversCanvas(rt.LocalRect, rt.LocalToCanvas);
    }

    /// <summary>Whether a UI rectangle, placed on the canvas by <paramref name="toCanvas"/>, lies unturned over
    /// the whole canvas: a dim, an overlay, a full-screen ad. Such a graphic is drawn, and takes taps, over
    /// the whole view of a scene whose camera fills the window's width, so nothing beside the canvas stays
    /// live or bright under it.</summary>
    public static bool CoversCanvas(Rect local, Matrix3x2 toCanvas)
    {
        const float slack = 0.5f;
        if (toCanvas.M12 != 0 || toCanvas.M21 != 0) return false;
        var a = Vector2.Transform(new Vector2(local.Left, local.Top), toCanvas);
        var b = Vector2.Transform(new Vector2(local.Right, local.Bottom), toCanvas);
        var c = RectTransform.CanvasRect;
        return MathF.Min(a.X, b.X) <= c.Left + slack && MathF.Max(a.X, b.X) >= c.Right - slack
            && MathF.Min(a.Y, b.Y) <= c.Top + slack && MathF.Max(a.Y, b.Y) >= c.Bottom - slack;
    }

    /// <summary>A rectangle that covers the canvas (<see cref="CoversCanvas"/>), in its own space, widened to
    /// the view's left and right edges.</summary>
    public static Rect WidenedTo(Rect local, Matrix3x2 toCanvas, Rect view)
    {
        float sx = toCanvas.M11;
        if (sx == 0) return local;
        float x0 = (view.Left - toCanvas.M31) / sx, x1 = (view.Right - toCanvas.M31) / sx;
        float left = MathF.Min(local.Left, MathF.Min(x0, x1)), right = MathF.Max(local.Right, MathF.Max(x0, x1));
        return new Rect(left, local.Y, right - left, local.Height);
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
            foreach (var child in o.Transform.ChildList)
            {
                var co = child.SceneObject;
                if (!co.IsDestroyed && co.ActiveSelf) Visit(co);
            }
        }
    }
}
