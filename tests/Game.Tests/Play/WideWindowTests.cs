using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game.Tests.Play;

/// <summary>The shipped boards in windows wider than 9:16: the board's view takes the window's width, its
/// widest zoom shows the whole grid, and the HUD keeps its portrait column.</summary>
public sealed class WideWindowTests : IDisposable
{
    private readonly BoardFixture f = BoardFixture.Shipped();

    public void Dispose() => f.Dispose();

    private CrosswordBoard Open(string scene, int level)
    {
        ProtectedStoreKey.Apply();
        f.Engine.SecurePrefs.SetInt("selectedLevel", level);
        f.Scene = scene;
        f.Open();
        f.Host.Frame();
        return f.Live;
    }

    private void ZoomOutFully()
    {
        for (int i = 0; i < 25; i++) f.Host.Wheel(-1, new Vector2(540, 900));
    }

    /// <summary>A click where the player sees the point, and the wait for a second click passing.</summary>
    private void ClickAt(Vector2 canvasPoint)
    {
        f.Host.Tap(canvasPoint);
        f.Host.Advance(GestureSystem.DoubleTapTime + 0.05, dt: 0.1);
    }

    /// <summary>A cell's square on the canvas where the camera shows it now.</summary>
    private static Rect OnCanvas(Sell cell)
    {
        var camera = Camera2D.Main!;
        var c = camera.WorldToCanvas(cell.position);
        float half = camera.PixelsPerUnit / 2f;   // the shipped boards' cells are one unit apart
        return new Rect(c.X - half, c.Y - half, 2 * half, 2 * half);
    }

    [Theory]
    // scene, level (the first has 16 columns, the second 15: its last column is blocks), window
    [InlineData("Game", 0, 1280, 720)]
    [InlineData("Game", 1, 1280, 720)]
    [InlineData("Game", 0, 1920, 1080)]
    [InlineData("Game", 1, 1280, 1024)]
    [InlineData("GameEn1", 0, 1280, 720)]
    [InlineData("GameEn1", 0, 1920, 1080)]
    public void In_a_wide_window_the_widest_zoom_shows_the_whole_grid_and_the_cells_at_its_edges_take_a_click(string scene, int level, int width, int height)
    {
        var board = Open(scene, level);
        f.Host.ResizeWindow(width, height);
        ZoomOutFully();

        // Every cell lies inside the camera's view, clear of both bars; the view is the window's width.
        var camera = Camera2D.Main!;
        Assert.Equal(f.Engine.Screen.CanvasWidth, camera.ViewWidth);
        float viewLeft = (RectTransform.ReferenceWidth - camera.ViewWidth) / 2f, viewRight = viewLeft + camera.ViewWidth;
        foreach (var cell in board.allSells)
        {
            var r = OnCanvas(cell);
            Assert.True(r.Left >= viewLeft && r.Right <= viewRight && r.Top >= Palette.TopBar && r.Bottom <= RectTransform.ReferenceHeight - BoardBottomBar.Height,
                $"cell {cell.sellId} at {r} is not wholly in the view from {viewLeft} to {viewRight}");
        }

        // The letter cells furthest out on each side are clicked where they are drawn, beside the canvas too.
        var edges = new[]
        {
            board.answers.MinBy(a => a.position.X)!, board.answers.MaxBy(a => a.position.X)!,
            board.answers.MaxBy(a => a.position.Y)!, board.answers.MinBy(a => a.position.Y)!,
        };
        Assert.Contains(edges, a => !RectTransform.CanvasRect.Contains(OnCanvas(a).Center));
        foreach (var cell in edges.Distinct())
        {
            var at = OnCanvas(cell).Center;
            Assert.False(f.Engine.Gestures.IsPointerOverUi(at), $"cell {cell.sellId} lies under the HUD at {at}");
            ClickAt(at);
            Assert.Same(cell, board.GetSelectedAnswer());
            ClickAt(at);
            Assert.Null(board.GetSelectedAnswer());
        }
    }

    [Fact]
    public void The_board_follows_the_window_from_the_portrait_canvas_to_a_wide_window_and_back()
    {
        Open("Game", 0);
        var camera = Camera2D.Main!;
        var zoom = camera.GetComponent<CameraPanZoom>()!;
        var bounds = camera.GetComponent<CameraBoundaries>()!;
        Assert.Equal(BoardCamera.MaxZoom, zoom.MaxSize);
        ZoomOutFully();
        Assert.Equal(BoardCamera.MaxZoom, camera.OrthographicSize);
        float portraitLeft = bounds.Left;
        Assert.True(portraitLeft < 0, "in the canvas's width the widest zoom still pans across the grid");

        // Wider: the whole grid comes into view sooner, the camera is taken in to it and has nothing to pan.
        f.Host.ResizeWindow(1280, 720);
        Assert.True(zoom.MaxSize < BoardCamera.MaxZoom);
        Assert.Equal(zoom.MaxSize, camera.OrthographicSize);
        Assert.Equal(bounds.Left, bounds.Right);
        Assert.Equal(bounds.Left, camera.Transform.Position.X, 3);

        // Back in the default window: the canvas's zoom range and bounds again.
        f.Host.ResizeWindow(540, 960);
        Assert.Equal(BoardCamera.MaxZoom, zoom.MaxSize);
        ZoomOutFully();
        Assert.Equal(portraitLeft, bounds.Left, 4);
    }

    [Fact]
    public void A_panel_s_dim_covers_the_window_beside_the_canvas_so_a_click_there_reaches_no_cell()
    {
        var board = Open("Game", 0);
        f.Host.ResizeWindow(1920, 1080);
        ZoomOutFully();
        var beside = board.answers.Select(a => OnCanvas(a).Center).First(p => !RectTransform.CanvasRect.Contains(p));

        Shop.instance!.ShowShop();
        f.Host.Advance(0.5);
        Assert.True(f.Engine.Gestures.IsPointerOverUi(beside));
        ClickAt(beside);
        Assert.Null(board.GetSelectedAnswer());

        Shop.instance.CloseShop();
        f.Host.Advance(0.5);
        Assert.False(f.Engine.Gestures.IsPointerOverUi(beside));
        ClickAt(beside);
        Assert.NotNull(board.GetSelectedAnswer());
    }
}

/// <summary>A cell panned into view as the board's own move to a cell does, and tapped there.</summary>
internal static class PanCells
{
    public static bool Meet(Rect a, Rect b) => a.Left < b.Right && b.Left < a.Right && a.Top < b.Bottom && b.Top < a.Bottom;

    /// <summary>Pans to <paramref name="cell"/> and gives its square on the canvas.</summary>
    public static Rect PanTo(BoardFixture f, Sell cell)
    {
        SetCameraBoundriesWhenCameraResize.instance!.MoveToSpeceficSell(cell);
        f.Host.Advance(0.4);
        var camera = Camera2D.Main!;
        var c = camera.WorldToCanvas(cell.position);
        float half = camera.PixelsPerUnit / 2f;
        return new Rect(c.X - half, c.Y - half, 2 * half, 2 * half);
    }

    /// <summary>A tap on the cell's square selects it, and a second one lets it go.</summary>
    public static void TapSelects(BoardFixture f, CrosswordBoard board, Sell cell, Rect square)
    {
        var c = square.Center;
        f.Host.Tap(c);
        f.Host.Advance(GestureSystem.DoubleTapTime + 0.05, dt: 0.1);
        Assert.Same(cell, board.GetSelectedAnswer());
        f.Host.Tap(c);
        f.Host.Advance(GestureSystem.DoubleTapTime + 0.05, dt: 0.1);
    }
}

/// <summary>The first-video bubble sits over the bottom of the board for as long as it shows: the camera
/// leaves room to pan every cell clear of it.</summary>
public sealed class FirstVideoBubbleTests : IDisposable
{
    private readonly BoardFixture f = BoardFixture.Shipped();

    public void Dispose() => f.Dispose();

    [Theory]
    // window, wheel notches from the opening zoom (out is negative)
    [InlineData(540, 960, 0)]
    [InlineData(540, 960, 20)]     // the closest zoom
    [InlineData(540, 960, -20)]    // the widest
    [InlineData(1280, 720, -20)]   // the widest: the whole grid
    [InlineData(1920, 1080, 0)]
    public void With_the_bubble_up_each_cell_of_the_bottom_rows_pans_clear_of_it_and_the_bars_and_takes_a_tap(int width, int height, int notches)
    {
        var board = f.Open();
        var hub = PlayFabConnection.instance!;
        hub.newDaySetForVideo = true;   // a double-coin day: the bubble invites its first video
        hub.newPlayer = false;
        board.SetFirstVideo();
        f.Host.ResizeWindow(width, height);
        for (int i = 0; i < Math.Abs(notches); i++) f.Host.Wheel(Math.Sign(notches), new Vector2(540, 900));
        f.Host.Advance(0.5);
        var bubble = board.firstVideoBubbleA!;
        Assert.True(bubble.IsVisible);
        var covered = bubble.RectTransform!.CanvasBounds;
        var bottomBar = new Rect(0, RectTransform.ReferenceHeight - BoardBottomBar.Height, RectTransform.ReferenceWidth, BoardBottomBar.Height);

        float lowest = board.answers.Min(a => a.position.Y);
        var camera = Camera2D.Main!;
        foreach (var cell in board.answers.Where(a => a.position.Y < lowest + 2.5f))
        {
            var square = PanCells.PanTo(f, cell);
            Assert.False(PanCells.Meet(square, covered), $"cell {cell.sellId} at {square} stays under the bubble at {covered}");
            Assert.False(PanCells.Meet(square, bottomBar), $"cell {cell.sellId} at {square} stays under the bottom bar");
            PanCells.TapSelects(f, board, cell, square);
        }

        // Once the bubble has gone, the bottom row comes down to the bar again.
        board._PlayVideo();
        f.Host.Advance(0.5);
        var withoutBubble = BoardCamera.PanLimits(BoardFrame.Of(GridExtent.Square(CrosswordBoard.NewSide, 1), 1, camera.ViewWidth));
        Assert.Equal(withoutBubble.bot, SetCameraBoundriesWhenCameraResize.instance!.botBoundries);
    }
}

/// <summary>While the game is offline, the offline strips under the top bar (the board's own and the app's)
/// sit over the top of the board: the camera leaves room to pan every cell clear of them.</summary>
public sealed class OfflineStripTests : IDisposable
{
    private readonly BoardFixture f = BoardFixture.Shipped();

    public void Dispose() => f.Dispose();

    [Theory]
    // window, wheel notches from the opening zoom (out is negative)
    [InlineData(540, 960, 0)]
    [InlineData(540, 960, -20)]    // the widest
    [InlineData(1280, 720, -20)]   // the widest: the whole grid
    [InlineData(1600, 900, -20)]
    [InlineData(1920, 1080, 0)]
    public void Offline_each_cell_of_the_top_rows_pans_clear_of_the_strips_and_the_bar_and_its_letters_take_a_tap(int width, int height, int notches)
    {
        var board = f.Open();
        f.Host.ResizeWindow(width, height);
        f.Network.Offline = true;
        PlayFabConnection.instance!.ShowInternetWarning();
        for (int i = 0; i < Math.Abs(notches); i++) f.Host.Wheel(Math.Sign(notches), new Vector2(540, 900));
        f.Host.Advance(3, dt: 0.1);
        var strips = SceneObject.FindAll<UIView>().Where(v => v.IsVisible && v.SceneObject.Name is "NoInternetPanel" or "InternetWarning").ToList();
        Assert.Equal(2, strips.Count);
        float covered = strips.Max(s => s.RectTransform!.CanvasBounds.Bottom);
        var top = new Rect(-RectTransform.ReferenceWidth, 0, 3 * RectTransform.ReferenceWidth, covered);

        // Clue cells as well as letters: a clue under the strip cannot be read.
        float highest = board.allSells.Max(c => c.position.Y);
        var camera = Camera2D.Main!;
        foreach (var cell in board.allSells.Where(c => c.position.Y > highest - 1.5f))
        {
            var square = PanCells.PanTo(f, cell);
            Assert.False(PanCells.Meet(square, top), $"cell {cell.sellId} at {square} stays under the strips and the bar, down to {covered}");
            if (board.answers.Contains(cell)) PanCells.TapSelects(f, board, cell, square);
        }

        // Back online the board's strip goes, and the app's as the hub logs in again: the top row comes up
        // to the bar again.
        f.Network.Offline = false;
        PlayFabConnection.instance!.internetWarning!.Hide();
        f.Host.Advance(3, dt: 0.1);
        Assert.DoesNotContain(strips, s => s.IsVisible);
        var online = BoardCamera.PanLimits(BoardFrame.Of(GridExtent.Square(CrosswordBoard.NewSide, 1), 1, camera.ViewWidth));
        Assert.Equal(online.top, SetCameraBoundriesWhenCameraResize.instance!.topBoundries);
    }
}
