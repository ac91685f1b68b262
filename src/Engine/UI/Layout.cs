using System.Numerics;

namespace Korvelin.Engine;

/// <summary>
/// Places the active children of its object, once a frame (after LateUpdate systems would be too late
/// for drawing, so it runs in LateUpdate). Children are placed from the start edge: the left, or the
/// right with <see cref="RightToLeft"/>.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public float Spacing { get; set; } = 10f;
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public bool RightToLeft { get; set; }

    /// <summary>Grow this object to hold its children along the layout axis.</summary>
    public bool FitContent { get; set; }

    private readonly List<RectTransform> items = new();

    /// <summary>The children the group places, in sibling order; the list is the group's own, refilled
    /// on each call, so arranging every frame allocates nothing.</summary>
    protected List<RectTransform> Items
    {
        get
        {
            items.Clear();
            foreach (var c in Transform.ChildList)
            {
                var o = c.SceneObject;
                if (o.ActiveSelf && !o.IsDestroyed && o.GetComponent<LayoutIgnore>() is null && o.RectTransform is { } rt) items.Add(rt);
            }
            return items;
        }
    }

    protected internal override void LateUpdate() => Arrange();

    public abstract void Arrange();

    protected static void PlaceTopLeft(RectTransform item, float x, float y, Vector2 size)
    {
        item.AnchorMin = item.AnchorMax = Vector2.Zero;
        item.Pivot = Vector2.Zero;
        item.AnchoredPosition = new Vector2(x, y);
        item.SizeDelta = size;
    }
}

/// <summary>Marks a child that its layout group leaves alone.</summary>
public sealed class LayoutIgnore : Component { }

/// <summary>Stacks children from the top, each as wide as the group (minus padding) and as high as it is.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public override void Arrange()
    {
        var rt = RectTransform;
        if (rt is null) return;
        float width = rt.Size.X - PaddingLeft - PaddingRight;
        float y = PaddingTop;
        foreach (var item in Items)
        {
            float h = item.Size.Y;
            PlaceTopLeft(item, PaddingLeft, y, new Vector2(width, h));
            y += h + Spacing;
        }
        if (FitContent) rt.SizeDelta = new Vector2(rt.SizeDelta.X, MathF.Max(0, y - Spacing + PaddingBottom)); // expects fixed-height anchors
    }
}

/// <summary>Lines children up side by side, each keeping its width, as high as the group.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public override void Arrange()
    {
        var rt = RectTransform;
        if (rt is null) return;
        var items = Items;
        float height = rt.Size.Y - PaddingTop - PaddingBottom;
        float x = RightToLeft ? rt.Size.X - PaddingRight : PaddingLeft;
        foreach (var item in items)
        {
            float w = item.Size.X;
            if (RightToLeft) x -= w;
            PlaceTopLeft(item, x, PaddingTop, new Vector2(w, height));
            x = RightToLeft ? x - Spacing : x + w + Spacing;
        }
    }
}

/// <summary>Places children in rows of equal cells, filling each row from the start edge.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 CellSpacing { get; set; } = new(10, 10);

    /// <summary>Cells per row; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }

    /// <summary>Centre each row in the group.</summary>
    public bool CenterRows { get; set; } = true;

    public override void Arrange()
    {
        var rt = RectTransform;
        if (rt is null) return;
        var items = Items;
        float avail = rt.Size.X - PaddingLeft - PaddingRight;
        int cols = Columns > 0 ? Columns : Math.Max(1, (int)((avail + CellSpacing.X) / (CellSize.X + CellSpacing.X)));
        for (int i = 0; i < items.Count; i++)
        {
            int row = i / cols, col = i % cols;
            int inRow = Math.Min(cols, items.Count - row * cols);
            float rowWidth = inRow * CellSize.X + (inRow - 1) * CellSpacing.X;
            float start = CenterRows ? PaddingLeft + (avail - rowWidth) / 2 : RightToLeft ? PaddingLeft + avail - rowWidth : PaddingLeft;
            float offset = col * (CellSize.X + CellSpacing.X);
            float x = RightToLeft ? start + rowWidth - CellSize.X - offset : start + offset;
            float y = PaddingTop + row * (CellSize.Y + CellSpacing.Y);
            PlaceTopLeft(items[i], x, y, CellSize);
        }
        if (FitContent)
        {
            int rows = (items.Count + cols - 1) / cols;
            float h = PaddingTop + PaddingBottom + rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y;
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, h);
        }
    }
}

/// <summary>The row of buttons along the foot of a dialog, in reading order: the first button at the row's
/// reading start, the right end of a Persian row and the left end of any other, so that a dialog and its
/// translation mirror each other.</summary>
public static class DialogRow
{
    /// <summary>The centre of the button at <paramref name="slot"/> (0 = the first to read) of
    /// <paramref name="count"/> buttons <paramref name="width"/> wide with <paramref name="gap"/> between
    /// them, from the row's middle (negative: left of it).</summary>
    public static float CenterX(int slot, int count, float width, float gap, bool rightToLeft)
    {
        float total = count * width + (count - 1) * gap;
        float fromStart = slot * (width + gap) + width / 2;
        return rightToLeft ? total / 2 - fromStart : fromStart - total / 2;
    }
}
