using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// Keeps the board camera fitted to what it shows: the grid's cells as built (each level its own), the
/// width of the view (the window's, in a window wider than 9:16) and what covers the bottom and the top of
/// the screen (the bars, the first-video bubble and the offline strips while they show), so every cell can be
/// panned clear of them.
/// When any of them changes, the widest zoom and the four pairs of pan boundaries are worked out again
/// (<see cref="BoardCamera"/>) and the camera is held inside them. It runs before the camera follows its
/// target, so a window resized or a level built never shows a frame outside the new bounds.
/// </summary>
public sealed class BoardViewFit : Behaviour
{
    /// <summary>The scene's board, whose cells the camera shows; its side and cell distance stand until a level's cells exist.</summary>
    public CrosswordBoard? board;
    public int side = CrosswordBoard.NewSide;
    public float dist = 1f;
    public UIView? firstVideoBubble;
    /// <summary>Strips under the top bar that stay while they apply (the board's and the app's offline warnings).</summary>
    public readonly List<UIView> topStrips = new();

    private BoardFrame? fitted;
    private List<Sell>? cellsSeen;
    private int cellCountSeen = -1;
    private GridExtent grid;

    /// <summary>The frame the camera is fitted to now.</summary>
    public BoardFrame Frame => fitted ?? Current();

    protected override void Update()
    {
        if (Current() != fitted) Fit();
    }

    /// <summary>Fits the camera to what it shows now, and returns that.</summary>
    public BoardFrame Fit()
    {
        var frame = Current();
        fitted = frame;
        var pan = GetComponent<SetCameraBoundriesWhenCameraResize>();
        var zoom = GetComponent<CameraPanZoom>();
        var camera = GetComponent<Camera2D>();
        if (pan == null || camera == null) return frame;
        float widest = BoardCamera.WidestZoom(frame);
        (pan.leftBoundies, pan.rightBoundries, pan.topBoundries, pan.botBoundries) = BoardCamera.PanLimits(frame);
        pan.maxZoom = widest;
        if (zoom != null) zoom.MaxSize = widest;
        // A view that no longer needs to zoom out as far (a wider window, a smaller grid) takes the camera in.
        if (camera.OrthographicSize > widest) camera.OrthographicSize = widest;
        pan.UpdateBoundaries();
        return frame;
    }

    private BoardFrame Current()
    {
        var camera = GetComponent<Camera2D>();
        float cover = BoardBottomBar.Height;
        if (firstVideoBubble != null && firstVideoBubble.IsVisible && firstVideoBubble.RectTransform is { } bubble)
            cover = MathF.Max(cover, RectTransform.ReferenceHeight - bubble.LocalRect.Top);
        float top = Palette.TopBar;
        foreach (var strip in topStrips)
            if (strip != null && strip.IsVisible && strip.RectTransform is { } rect) top = MathF.Max(top, rect.LocalRect.Bottom);
        return BoardFrame.Of(Grid(), dist, camera != null ? camera.ViewWidth : RectTransform.ReferenceWidth, cover, top);
    }

    /// <summary>The extent of the board's cells, worked out again only when its cells change.</summary>
    private GridExtent Grid()
    {
        var cells = board != null ? board.allSells : null;
        if (ReferenceEquals(cells, cellsSeen) && (cells?.Count ?? 0) == cellCountSeen) return grid;
        cellsSeen = cells;
        cellCountSeen = cells?.Count ?? 0;
        grid = GridExtent.Square(side, dist);
        if (cells is null || cells.Count == 0) return grid;
        float left = float.MaxValue, right = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
        foreach (var cell in cells)
        {
            if (cell == null) continue;
            var p = cell.Transform.Position;
            left = MathF.Min(left, p.X);
            right = MathF.Max(right, p.X);
            bottom = MathF.Min(bottom, p.Y);
            top = MathF.Max(top, p.Y);
        }
        if (left <= right) grid = new GridExtent(left - dist / 2f, right + dist / 2f, bottom - dist / 2f, top + dist / 2f);
        return grid;
    }
}
