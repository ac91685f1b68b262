/*
 * Drives UI components through a headless host and checks clicks, view animations, tweens,
 * scrolling, text entry and layout. xUnit makes a new instance for each test, so host and canvas
 * are never shared between tests. A typical test builds its objects under the canvas, runs a
 * frame, then sends pointer, key or wheel input or lets time pass, and reads the result from the
 * components. In the positions used here y grows downwards, so a smaller y is higher on the
 * canvas.
 */
using System.Numerics;
using Korvelin.Engine;
using Korvelin.Engine.Hosting;

namespace Korvelin.Engine.Tests;

public class UiTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Canvas canvas;

    public UiTests()
    {
        // The host field is initialised before this body runs, so the host exists by the time the
        // canvas is made.
        canvas = Canvas.Create("Canvas");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The pivot of (0.5, 0.5) puts the centre of the 200 by 100 button at the given point, so the
    /// returned point can be tapped as it is. The point is relative to the parent, and matches a
    /// canvas position only while the parent's origin lies at the canvas origin.
    /// </summary>
    private (Button button, Vector2 center) MakeButton(string name, Vector2 at, Transform? parent = null)
    {
        var o = SceneObject.CreateUI(name, parent ?? canvas.Transform);
        o.RectTransform!.Place(new Vector2(0, 0), at, new Vector2(200, 100), new Vector2(0.5f, 0.5f));
        o.AddComponent<Image>();
        return (o.AddComponent<Button>(), at);
    }

    [Fact]
    public void Buttons_click_only_when_interactable_and_the_top_most_takes_the_tap()
    {
        int a = 0, b = 0;
        var (low, at) = MakeButton("low", new Vector2(300, 300));
        // Made later at the same spot, this button lies on top of the first and takes the taps.
        var (high, _) = MakeButton("high", new Vector2(300, 300));
        low.OnClick.AddListener(() => a++);
        high.OnClick.AddListener(() => b++);
        host.Frame();

        host.Tap(at);
        Assert.Equal((0, 1), (a, b));
        host.QuickTap(at); // pressed and released within one frame
        Assert.Equal((0, 2), (a, b));

        high.Interactable = false;
        host.Tap(at);
        Assert.Equal((0, 2), (a, b)); // a disabled button still covers the one below

        // Once inactive, the upper button no longer covers the spot and the tap reaches the lower
        // one.
        high.SceneObject.SetActive(false);
        host.Tap(at);
        Assert.Equal((1, 2), (a, b));

        // A group that is not interactable switches off the button on its object, though the
        // button's own Interactable is left as it was.
        var group = (CanvasGroup)low.SceneObject.AddComponent(new CanvasGroup { Interactable = false });
        host.Tap(at);
        Assert.Equal((1, 2), (a, b));
        group.Interactable = true;
        host.PointerDown(at);
        host.Frame();
        Assert.True(low.IsPressed);
        host.PointerUp(at + new Vector2(500, 0)); // released elsewhere: no click
        host.Frame();
        Assert.Equal((1, 2), (a, b));
    }

    [Fact]
    public void Views_show_and_hide_with_an_animation_and_report_visibility()
    {
        var panel = SceneObject.CreateUI("panel", canvas.Transform);
        panel.AddComponent<Image>();
        var view = panel.AddComponent<UIView>();
        int shown = 0, hidden = 0;
        view.OnShown.AddListener(() => shown++);
        view.OnHidden.AddListener(() => hidden++);
        host.Frame();

        view.Hide();
        // IsVisible changes at once, but the object stays active, and OnHidden waits, until the
        // animation has ended.
        Assert.False(view.IsVisible);
        Assert.True(panel.ActiveSelf); // still animating out
        host.Advance(0.3);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1, hidden);

        view.Show();
        Assert.True(view.IsVisible);
        Assert.True(panel.ActiveSelf);
        host.Advance(0.3);
        Assert.Equal(1, shown);
        // The test adds no CanvasGroup itself, yet one must be there after the show, with its
        // alpha at exactly 1.
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.Alpha);

        view.Hide();
        view.Show(); // a show during the hide wins
        host.Advance(0.5);
        Assert.True(panel.ActiveSelf);
        // The hide that was cut off must not report: the count is still the one from the first
        // hide.
        Assert.Equal(1, hidden);
    }

    [Theory]
    [InlineData(ViewAnimation.SlideDown, false)]
    [InlineData(ViewAnimation.SlideDown, true)]
    [InlineData(ViewAnimation.SlideUp, false)]
    public void A_sliding_panel_shown_and_hidden_mid_slide_comes_to_rest_where_it_stood(ViewAnimation slide, bool instant)
    {
        var panel = SceneObject.CreateUI("strip", canvas.Transform);
        panel.AddComponent<Image>();
        var rt = panel.RectTransform!;
        var home = new Vector2(0, -250);
        rt.AnchoredPosition = home;
        var view = panel.AddComponent<UIView>();
        view.Animation = slide;
        host.Frame();

        // A connection that comes and goes: each change cuts the last slide short.
        for (int i = 0; i < 4; i++)
        {
            // Each change comes about five frames after the last. A view that took its half-slid
            // position for its resting place would end away from home, which the exact comparison
            // after the loop would catch.
            view.Hide();
            host.Advance(0.08);
            view.Show(instant);
            host.Advance(0.08);
        }
        host.Advance(0.5);
        Assert.Equal(home, rt.AnchoredPosition);

        view.Hide();
        host.Advance(0.08);
        // An instant hide in the middle of an animated one must keep the resting place too, as the
        // next show has to slide back to it.
        view.Hide(instant: true);
        view.Show();
        host.Advance(0.5);
        Assert.Equal(home, rt.AnchoredPosition);
    }

    [Fact]
    public void Tweens_ease_complete_and_can_be_killed()
    {
        var o = new SceneObject("o");
        bool done = false;
        Tweens.MoveLocal(o.Transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done = true);
        host.Advance(0.5);
        // Linear easing gives 5 at half time; the range allows for about one frame of movement, 10
        // / 60 = 0.17.
        Assert.InRange(o.Transform.LocalPosition.X, 4.8f, 5.2f);
        host.Advance(0.6);
        Assert.True(done);
        Assert.Equal(10, o.Transform.LocalPosition.X);

        done = false;
        Tweens.Scale(o.Transform, 3f, 1f).OnComplete(() => done = true);
        host.Advance(0.2);
        // Kill returns how many tweens it ended: one, as the finished move on the same transform
        // no longer counts. Without complete, the scale stops short and OnComplete is not called.
        Assert.Equal(1, Tweens.Kill(o.Transform));
        host.Advance(1);
        Assert.False(done);
        Assert.True(o.Transform.LocalScale.X < 3);

        Tweens.Scale(o.Transform, 2f, 1f).OnComplete(() => done = true);
        // With complete, the tween jumps to its end value and calls OnComplete within Kill, with
        // no frame in between.
        Tweens.Kill(o.Transform, complete: true);
        Assert.True(done);
        Assert.Equal(2, o.Transform.LocalScale.X);
    }

    [Fact]
    public void Scroll_view_moves_by_drag_and_wheel_within_its_range_and_takes_the_drag_from_buttons()
    {
        var view = SceneObject.CreateUI("scroll", canvas.Transform);
        view.RectTransform!.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 400), Vector2.Zero);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var content = SceneObject.CreateUI("content", view.Transform);
        // Content 1400 high in a view of 400 can scroll by 1000, which the numbers below rest on.
        content.RectTransform!.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 1400), Vector2.Zero);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        int clicks = 0;
        var (button, _) = MakeButton("row", new Vector2(200, 100), content.Transform);
        button.OnClick.AddListener(() => clicks++);
        host.Frame();

        // The centre is read on the canvas, since the row's own position within the content does
        // not change as the content scrolls.
        float RowY() => button.RectTransform!.CanvasBounds.Center.Y;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        host.Drag(new Vector2(200, 100), new Vector2(200, -400)); // a drag that starts on a button scrolls
        Assert.Equal(0, clicks);
        // Position 1 is the top and 0 the bottom, so moving up by 500 gives 1 - 500 / 1000 = 0.5
        // and takes the row from 100 to -400; the glide carries both a little further.
        Assert.InRange(scroll.VerticalNormalizedPosition, 0.4f, 0.5f); // 500 of 1000 px, plus a little glide
        Assert.InRange(RowY(), -460f, -400f);                      // the row went up with the pointer

        // Dragged down past the top, the content stops there; a hard flick up glides to the bottom and stops.
        host.Drag(new Vector2(200, 50), new Vector2(200, 900));
        host.Advance(1);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        Assert.Equal(100f, RowY());
        // The pointer covers only 350 of the 1000, in two quick steps, so the glide must supply
        // the rest and stop at the end: 100 - 1000 = -900 for the row.
        host.Drag(new Vector2(200, 350), new Vector2(200, 0), steps: 2);
        host.Advance(2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        Assert.Equal(-900f, RowY());

        // The wheel turned up shows what lies above, turned down what lies below.
        host.Wheel(2, new Vector2(200, 200));
        // Two wheel steps move the content by 240, or 120 each: -900 + 240 = -660.
        Assert.Equal(-660f, RowY());
        // A hundred steps would run far past the end, so the position is held at 0.
        host.Wheel(-100, new Vector2(200, 200));
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        scroll.VerticalNormalizedPosition = 1;
        Assert.Equal(Vector2.Zero, content.RectTransform!.AnchoredPosition);
    }

    [Fact]
    public void Input_field_takes_typed_text_backspace_and_enter_and_a_limit()
    {
        var o = SceneObject.CreateUI("field", canvas.Transform);
        o.RectTransform!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(600, 120), Vector2.Zero);
        o.AddComponent<Image>();
        var field = o.AddComponent<InputField>();
        field.CharacterLimit = 6;
        string? ended = null;
        field.OnEndEdit.AddListener(s => ended = s);
        host.Frame();

        // The field has no focus yet, so this text must not reach it.
        host.Type("ignored");
        Assert.Equal("", field.Text);
        host.Tap(new Vector2(150, 150));
        Assert.True(field.IsFocused);
        host.Type("کد");
        // The two letters already there leave room for four more characters, so only the 5 is
        // dropped, not the whole string.
        host.Type("12345");
        Assert.Equal("کد1234", field.Text);
        host.PressKey(Key.Backspace);
        // Enter ends the edit: OnEndEdit receives the text and the field loses its focus.
        host.PressKey(Key.Enter);
        Assert.Equal("کد123", ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Slider_and_toggle_follow_the_pointer()
    {
        var s = SceneObject.CreateUI("slider", canvas.Transform);
        s.RectTransform!.Place(Vector2.Zero, new Vector2(100, 500), new Vector2(800, 60), Vector2.Zero);
        s.AddComponent<Image>();
        var slider = s.AddComponent<Slider>();
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var t = SceneObject.CreateUI("toggle", canvas.Transform);
        t.RectTransform!.Place(Vector2.Zero, new Vector2(100, 800), new Vector2(80, 80), Vector2.Zero);
        t.AddComponent<Image>();
        var toggle = t.AddComponent<Toggle>();
        host.Frame();

        // The slider starts at x = 100 and is 800 wide, so this point is 30 percent along, or 3 on
        // a range up to 10.
        host.Tap(new Vector2(100 + 800 * 0.3f, 530));
        Assert.Equal(3, slider.Value);
        slider.Interactable = false;
        // This point lies 750 / 800 along and would give about 9 if the slider still took input.
        host.Tap(new Vector2(850, 530));
        Assert.Equal(3, slider.Value);

        host.Tap(new Vector2(140, 840));
        Assert.True(toggle.IsOn);
        host.Tap(new Vector2(140, 840));
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void Layout_groups_place_children_from_the_start_edge()
    {
        var row = SceneObject.CreateUI("row", canvas.Transform);
        row.RectTransform!.Place(Vector2.Zero, Vector2.Zero, new Vector2(1000, 100), Vector2.Zero);
        var grid = row.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.CellSpacing = new Vector2(0, 0);
        grid.Columns = 10;
        grid.RightToLeft = true;
        grid.CenterRows = false;
        var first = SceneObject.CreateUI("k1", row.Transform);
        var second = SceneObject.CreateUI("k2", row.Transform);
        host.Frame();
        // Ten columns of 100 fill the width of 1000; counted from the right, the first cell starts
        // at 900 and the next at 800.
        Assert.Equal(900, first.RectTransform!.CanvasBounds.X, 1);
        Assert.Equal(800, second.RectTransform!.CanvasBounds.X, 1);
    }
    [Fact]
    public void Layout_groups_arrange_a_long_list_each_frame_without_allocating()
    {
        var groups = new LayoutGroup[] { new GridLayoutGroup { Columns = 5 }, new VerticalLayoutGroup(), new HorizontalLayoutGroup() };
        foreach (var group in groups)
        {
            var list = SceneObject.CreateUI("list", canvas.Transform);
            list.RectTransform!.Place(Vector2.Zero, Vector2.Zero, new Vector2(1000, 100), Vector2.Zero);
            list.AddComponent(group);
            // ToList creates the rows once; the bare query would create new objects each time it
            // was read.
            var rows = Enumerable.Range(0, 300).Select(i => SceneObject.CreateUI("row" + i, list.Transform)).ToList();
            rows[7].SetActive(false);
            // This first call may set up what later calls reuse, so only the second one is
            // measured.
            group.Arrange();
            var placed = rows[8].RectTransform!.AnchoredPosition;

            // The counter covers the current thread alone, so allocations on other threads do not
            // disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            group.Arrange();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(placed, rows[8].RectTransform!.AnchoredPosition);   // the hidden row still takes no place
            Assert.NotEqual(placed, rows[6].RectTransform!.AnchoredPosition);
        }
    }
}
