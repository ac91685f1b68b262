using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The world rectangle a board's cells take (cell centres and half a cell around them).</summary>
public readonly record struct GridExtent(float Left, float Right, float Bottom, float Top)
{
    /// <summary>A board of <paramref name="side"/> cells <paramref name="dist"/> apart, centred on the origin.</summary>
    public static GridExtent Square(int side, float dist)
    {
        float half = side * dist / 2f;
        return new GridExtent(-half, half, -half, half);
    }

    public Vector2 Center => new((Left + Right) / 2f, (Bottom + Top) / 2f);
}

/// <summary>What the board camera is fitted to: the grid, the room kept around it, the width of the view in
/// canvas pixels (the window's, in a window wider than 9:16) and the canvas pixels the HUD covers at the
/// bottom (the bottom bar, and the first-video bubble while it shows) and at the top (the top bar, and the
/// offline strip under it while it shows).</summary>
public readonly record struct BoardFrame(GridExtent Grid, float Margin, float ViewWidth, float BottomCover, float TopCover = Palette.TopBar)
{
    public static BoardFrame Of(GridExtent grid, float dist, float viewWidth, float bottomCover = BoardBottomBar.Height, float topCover = Palette.TopBar) =>
        new(grid, dist * 0.5f, viewWidth, bottomCover, topCover);

    /// <summary>The view is wider than the canvas: the board has the window's width.</summary>
    public bool Widened => ViewWidth > RectTransform.ReferenceWidth;
}

/// <summary>
/// The board camera over a board: its zoom range, the centres it may pan to between the top and bottom
/// bars, and where it opens. In the canvas's own width the widest zoom is <see cref="MaxZoom"/>; in a
/// window wider than 9:16 it stops where the whole grid is in view, if that comes sooner.
/// </summary>
public static class BoardCamera
{
    public const float MinZoom = 4f;
    public const float MaxZoom = 11f;
    public const float StartZoom = 8f;

    /// <summary>The camera, starting on the corner where the board's first cell is: the top-right one, or
    /// the top-left on a board read left to right. It fills the window's width and keeps itself fitted to
    /// the grid and the window (<see cref="BoardViewFit"/>).</summary>
    public static (Camera2D camera, SetCameraBoundriesWhenCameraResize pan) Build(int side, float dist, bool leftToRight = false)
    {
        var core = CameraCore.Create("Main Camera", StartZoom, Vector2.Zero);
        var camera = core.Camera!;
        camera.FillsWindowWidth = true;
        camera.BackgroundColor = Palette.Night;
        core.GetComponent<CameraPanZoom>()!.MinSize = MinZoom;
        var pan = core.SceneObject.Add(new SetCameraBoundriesWhenCameraResize { minZoom = MinZoom, panTarget = core.PanTarget });
        var fit = core.SceneObject.Add(new BoardViewFit { side = side, dist = dist });
        var frame = fit.Fit();
        camera.OrthographicSize = OpeningZoom(frame);
        core.PanTarget!.Transform.Position = new Vector3(StartView(frame, leftToRight), 0);
        core.Follow();
        return (camera, pan);
    }

    /// <summary>The widest zoom: <see cref="MaxZoom"/>, or in a widened view the zoom that brings the whole
    /// grid into view between the bars when that is closer (never closer than <see cref="MinZoom"/>).</summary>
    public static float WidestZoom(BoardFrame f)
    {
        if (!f.Widened) return MaxZoom;
        float width = f.Grid.Right - f.Grid.Left + 2 * f.Margin, height = f.Grid.Top - f.Grid.Bottom + 2 * f.Margin;
        float pixelsPerSize = RectTransform.ReferenceHeight / 2f;
        // The view is 2 x size units tall less the bars, and ViewWidth / (1920 / 2) x size units wide.
        float across = width * pixelsPerSize / f.ViewWidth;
        float down = height / (2f - (Palette.TopBar + BoardBottomBar.Height) / pixelsPerSize);
        return Math.Clamp(MathF.Max(across, down), MinZoom, MaxZoom);
    }

    /// <summary>The zoom the board opens at: <see cref="StartZoom"/>, or the widest when that is closer.</summary>
    public static float OpeningZoom(BoardFrame f) => MathF.Min(StartZoom, WidestZoom(f));

    /// <summary>Camera limits per side, as (at minZoom, at the widest zoom). What covers the grid beyond the
    /// bars (the first-video bubble at the bottom, the offline strip at the top) moves that side's limit
    /// alone, so the rows there can be panned clear of it; every other limit stays where the bars put it.</summary>
    public static (Vector2 left, Vector2 right, Vector2 top, Vector2 bot) PanLimits(BoardFrame f)
    {
        float widest = WidestZoom(f);
        var bars = f with { BottomCover = BoardBottomBar.Height, TopCover = Palette.TopBar };
        var lo = ViewLimits(bars, MinZoom);
        var hi = ViewLimits(bars, widest);
        var (loCovered, hiCovered) = (ViewLimits(f, MinZoom), ViewLimits(f, widest));
        return (new Vector2(lo.left, hi.left), new Vector2(lo.right, hi.right),
            new Vector2(MathF.Max(lo.top, loCovered.top), MathF.Max(hi.top, hiCovered.top)),
            new Vector2(MathF.Min(lo.bot, loCovered.bot), MathF.Min(hi.bot, hiCovered.bot)));
    }

    /// <summary>Where the camera opens on a board of <paramref name="side"/> cells centred on the origin, in the canvas's own width.</summary>
    public static Vector2 StartView(int side, float dist, bool leftToRight) =>
        StartView(BoardFrame.Of(GridExtent.Square(side, dist), dist, RectTransform.ReferenceWidth), leftToRight);

    /// <summary>Where the camera opens: on the corner of the board's first cell, its top row just under the top bar.</summary>
    public static Vector2 StartView(BoardFrame f, bool leftToRight)
    {
        var (left, right, top, bot) = PanLimits(f);
        float widest = WidestZoom(f), opening = OpeningZoom(f);
        float t = widest > MinZoom ? (opening - MinZoom) / (widest - MinZoom) : 0f;
        static float Lerp(Vector2 v, float t) => v.X + (v.Y - v.X) * t;
        var exact = ViewLimits(f, opening);
        float x = leftToRight ? MathF.Max(Lerp(left, t), exact.left) : MathF.Min(Lerp(right, t), exact.right);
        float y = MathF.Max(Lerp(bot, t), MathF.Min(Lerp(top, t), exact.top));
        return new Vector2(x, y);
    }

    /// <summary>The camera centres that keep the grid filling the view at a zoom, between the bars; where the
    /// grid is smaller than the view, its centre.</summary>
    public static (float left, float right, float top, float bot) ViewLimits(BoardFrame f, float size)
    {
        var g = f.Grid;
        float hw = f.ViewWidth / 2f * size / (RectTransform.ReferenceHeight / 2f);
        float left = g.Left - f.Margin + hw, right = g.Right + f.Margin - hw;
        if (left > right) left = right = g.Center.X;
        float unitsPerPixel = size / (RectTransform.ReferenceHeight / 2f);
        float top = g.Top + f.Margin - size + f.TopCover * unitsPerPixel;
        float bot = g.Bottom - f.Margin + size - f.BottomCover * unitsPerPixel;
        if (bot > top) bot = top = (top + bot) / 2f;
        return (left, right, top, bot);
    }
}
