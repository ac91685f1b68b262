using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game.Tests.Shell;

/// <summary>
/// The menu's levels page as a player scrolls it: twelve rows of level buttons follow the pointer and
/// the wheel, stop at their ends, and every button comes into view, the current level's in the last
/// rows among them.
/// </summary>
public sealed class LevelsPageTests : IDisposable
{
    private const int Buttons = 60;            // twelve rows of five
    private const int Current = 57;            // level 58, in the last row but one

    private readonly MenuFixture f = new(levels: Buttons + 1);

    public void Dispose() => f.Dispose();

    private Rect View => f.Menu.scrollRect!.RectTransform!.CanvasBounds;
    private Rect Bounds(int i) => f.Menu.allStage[i].RectTransform!.CanvasBounds;
    private float Top => Bounds(0).Top;

    // Wholly inside the page's viewport, so wholly on the screen and under nothing.
    private bool Shown(int i)
    {
        var b = Bounds(i);
        return b.Top >= View.Top - 0.5f && b.Bottom <= View.Bottom + 0.5f;
    }

    private IEnumerable<int> ShownNow => Enumerable.Range(0, Buttons).Where(Shown);

    private void OpenLevelsPage()
    {
        ProtectedStoreKey.Apply();
        f.Engine.SecurePrefs.SetInt(BoardManager.LevelKey, Current);
        f.Engine.Prefs.SetInt("new", 1);   // not the first run: no help slides over the page
        foreach (var key in new[] { BackendHubScene.DailyRewardStampKey, BackendHubScene.DoubleVideoStampKey })
            f.Engine.Prefs.SetString(key, MyClock.StampText(f.Engine.Time.UtcNow));   // today's wheel is spun
        f.Start();
        MenuParts.Tab(MainMenuScene.LevelsTab).Click();
        f.Host.Advance(0.5);
        Assert.Equal(Buttons, f.Menu.allStage.Count);
    }

    private Vector2 Middle => View.Center;

    [Fact]
    public void The_list_follows_a_drag_and_the_wheel_and_stops_at_its_top()
    {
        OpenLevelsPage();
        float top = Top;
        Assert.True(Shown(0));
        Assert.False(Shown(Buttons - 1));

        // Pulled down at the top, nothing moves.
        f.Host.Drag(Middle, Middle + new Vector2(0, 500));
        f.Host.Advance(1);
        Assert.Equal(top, Top);

        // Dragged up, the rows go up with the pointer (and glide on a little after a slow drag).
        f.Host.Drag(Middle, Middle - new Vector2(0, 400), steps: 20);
        float moved = top - Top;
        Assert.InRange(moved, 395, 440);
        f.Host.Advance(1);

        // The wheel turned down shows the rows below, turned up the rows above.
        float before = Top;
        f.Host.Wheel(-1, Middle);
        Assert.True(Top < before - 100, $"the wheel down moved the rows from {before} to {Top}");
        f.Host.Wheel(1, Middle);
        Assert.Equal(before, Top, 1);
        f.Host.Wheel(20, Middle);
        Assert.Equal(top, Top);
    }

    [Fact]
    public void Wheeled_to_its_end_the_list_has_shown_every_level_and_its_last_row_stays_in_view()
    {
        OpenLevelsPage();
        var seen = new HashSet<int>(ShownNow);
        for (int notch = 0; notch < 100; notch++)
        {
            float before = Top;
            f.Host.Wheel(-1, Middle);
            seen.UnionWith(ShownNow);
            if (Top == before) break;
        }
        Assert.Equal(Enumerable.Range(0, Buttons), seen.Order());
        Assert.True(Shown(Buttons - 1));
        float end = Top;

        // Past the end, neither the wheel nor a drag up moves the rows into empty space.
        f.Host.Wheel(-5, Middle);
        f.Host.Drag(Middle, Middle - new Vector2(0, 600));
        f.Host.Advance(1);
        Assert.Equal(end, Top);
        Assert.True(Shown(Buttons - 1));
    }

    [Fact]
    public void A_quick_flick_glides_to_the_end_and_the_current_level_far_down_is_tapped_there()
    {
        OpenLevelsPage();
        f.Host.Drag(Middle + new Vector2(0, 300), Middle - new Vector2(0, 300), steps: 2);
        f.Host.Advance(3);

        // The page is full of rows, the last ones among them.
        Assert.True(ShownNow.Count() >= 25, $"only {ShownNow.Count()} buttons show after a flick");
        Assert.True(Shown(Buttons - 1));
        Assert.True(Shown(Current));

        f.Host.Tap(Bounds(Current).Center);
        f.Host.Frame(2);
        Assert.Equal("Game", f.Engine.Scenes.ActiveScene);
    }
}
