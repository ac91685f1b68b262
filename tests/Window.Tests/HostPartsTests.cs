using System.Numerics;
using Korvelin.Drawing;
using Korvelin.Engine;
using Korvelin.Engine.Text;
using Korvelin.Fonts;
using Rectangle = Raylib_cs.Rectangle;
using Texture2D = Raylib_cs.Texture2D;
using EColor = Korvelin.Engine.Color;
using Rect = Korvelin.Engine.Rect;

namespace Korvelin.Window.Tests;

/// <summary>The window's parts that need no window: the run script, the font choice and the sound
/// output used while the device opens.</summary>
public sealed class HostPartsTests
{
    [Fact]
    public void Sounds_played_before_the_device_opens_play_on_it_in_order_and_later_ones_go_straight_there()
    {
        var early = new DeferredAudioOutput();
        early.Play(Sounds.Click, 0.5f);
        early.Play(Sounds.Swap, 1f);
        var device = new RecordingAudioOutput();
        Assert.Empty(device.Played);

        early.Attach(device);
        Assert.Equal(new[] { "click", "swap" }, device.Played);
        early.Play(Sounds.Right, 1f);
        Assert.Equal(new[] { "click", "swap", "right" }, device.Played);
        Assert.Throws<InvalidOperationException>(() => early.Attach(new RecordingAudioOutput()));
    }

    [Fact]
    public void Script_steps_become_raw_input_in_time_order()
    {
        var script = RunScript.Parse(new[]
        {
            "# comments and blank lines are skipped",
            "",
            "1.0 click 10 20",
            "0.5 type سلام # kept: typed text may hold '#'",
            "2 drag 0 0 90 0 0.05   # three frames",
            "3 key Escape",
            "3.5 key Ctrl+Shift+Left",
        });
        var f = RunScript.Frame;
        var expected = new (double t, RunScript.StepKind kind, PointerAction action, Vector2 at)[]
        {
            (0.5, RunScript.StepKind.Text, default, default),
            (1.0, RunScript.StepKind.Pointer, PointerAction.Down, new(10, 20)),
            (1.0 + 2 * f, RunScript.StepKind.Pointer, PointerAction.Up, new(10, 20)),
            (2.0, RunScript.StepKind.Pointer, PointerAction.Down, new(0, 0)),
            (2.0 + 0.05 / 3, RunScript.StepKind.Pointer, PointerAction.Move, new(30, 0)),
            (2.0 + 0.10 / 3, RunScript.StepKind.Pointer, PointerAction.Move, new(60, 0)),
            (2.05, RunScript.StepKind.Pointer, PointerAction.Move, new(90, 0)),
            (2.05 + f, RunScript.StepKind.Pointer, PointerAction.Up, new(90, 0)),
            (3.0, RunScript.StepKind.Key, default, default),
            (3.5, RunScript.StepKind.Key, default, default),
        };
        Assert.Equal(expected.Length, script.Steps.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            var s = script.Steps[i];
            Assert.Equal(expected[i].t, s.Time, 6);
            Assert.Equal((expected[i].kind, expected[i].action, expected[i].at), (s.Kind, s.Action, s.At));
        }
        Assert.Equal("سلام # kept: typed text may hold '#'", script.Steps[0].Text);
        Assert.Equal((Key.Back, KeyModifiers.None), (script.Steps[^2].Key, script.Steps[^2].Modifiers));
        Assert.Equal((Key.Left, KeyModifiers.Control | KeyModifiers.Shift), (script.Steps[^1].Key, script.Steps[^1].Modifiers));

        // Each frame takes the steps that fell due since the last one.
        Assert.Equal(2, script.Due(1.0).Count());
        Assert.Single(script.Due(1.0 + 2 * f));
        Assert.False(script.Done);
    }

    [Fact]
    public void Persian_comes_from_a_face_that_has_its_presentation_forms_and_Latin_from_the_floor()
    {
        var (over, persian, floor) = FontDiscovery.Find(null);
        Assert.Null(over);
        Assert.NotNull(persian);
        Assert.NotNull(floor);
        Assert.True(FontDiscovery.CoversPersian(persian));

        using var fonts = new FontSet(null, persian, floor);
        Assert.Equal(persian.Path, fonts.FacePath(0xFEFB)); // lam-alef
        Assert.Equal(persian.Path, fonts.FacePath(0x06CC)); // Farsi yeh
        Assert.Equal(floor.Path, fonts.FacePath('A'));
        Assert.Equal(floor.Path, fonts.FacePath(0x2605)); // ★
        // Real metrics: a wider word measures wider, and size scales it.
        Assert.True(fonts.MeasureWidth("WWW", 40) > fonts.MeasureWidth("iii", 40));
        Assert.Equal(fonts.MeasureWidth("Korvelin", 40) * 2, fonts.MeasureWidth("Korvelin", 80), 3);

        var missing = Assert.Throws<FontMissingException>(() => new FontSet(null, null, null));
        Assert.Contains(FontDiscovery.Package, missing.Message);
    }

    [Fact]
    public void Fontconfig_asked_in_this_process_answers_as_its_programs_do()
    {
        using var library = FontconfigLibrary.TryOpen();
        Assert.NotNull(library); // the install step puts fontconfig on the machine
        using var tools = new FontconfigTools();

        // Families the game asks for, generic and unknown names (fontconfig still picks a face), names
        // with properties, and names fontconfig cannot parse.
        foreach (var name in new[] { "Vazirmatn", "Vazir", "Noto Sans Arabic", "Noto Naskh Arabic", "DejaVu Sans", "dejavu sans ",
                                     "sans-serif", "monospace", "No Such Family", "DejaVu Sans:style=Bold", "Sans:weight=nonsense", "Sans:slant=bold" })
        {
            var (inProcess, programs) = (library.Match(name), tools.Match(name));
            Assert.Equal(programs?.file, inProcess?.file);
            Assert.Equal(programs?.families, inProcess?.families);
            Assert.Equal(FontDiscovery.MatchFamily(tools, name), FontDiscovery.MatchFamily(library, name));
        }
        Assert.NotNull(FontDiscovery.MatchFamily(library, "DejaVu Sans"));
        Assert.Null(FontDiscovery.MatchFamily(library, "No Such Family"));

        foreach (var lang in new[] { "fa", "en", "zz" })
        {
            var (inProcess, programs) = (library.List(":lang=" + lang), tools.List(":lang=" + lang));
            Assert.NotNull(inProcess);
            Assert.Equal(programs!.Distinct().Order(), inProcess.Distinct().Order());
            Assert.Equal(FontDiscovery.ListLanguage(tools, lang).Distinct(), FontDiscovery.ListLanguage(library, lang).Distinct());
        }
        Assert.NotEmpty(FontDiscovery.ListLanguage(library, "fa"));

        var (o1, p1, f1) = FontDiscovery.Find("Noto Sans Arabic", library);
        var (o2, p2, f2) = FontDiscovery.Find("Noto Sans Arabic", tools);
        Assert.Equal((o2?.Path, p2?.Path, f2?.Path), (o1?.Path, p1?.Path, f1?.Path));
        Assert.NotNull(o1);
    }

    [Fact]
    public void Right_to_left_text_is_drawn_in_display_order_with_its_first_words_on_the_top_line_at_the_right()
    {
        var (over, persian, floor) = FontDiscovery.Find(null);
        using var fonts = new FontSet(over, persian, floor);
        var text = new TextDrawer(new Painter(), fonts);
        TextStyle Style(bool rtl) => new(50, TextAlign.UpperRight, Wrap: true, rtl, Fit: false, 20, 1f, Color.White, null);

        // One line: the stored form is the display form reversed; drawing puts it back.
        var (one, end) = text.Layout(new Rect(0, 0, 1000, 200), DemoScene.Display("سلام دنیا"), Style(rtl: true));
        var line = Assert.Single(one);
        Assert.Equal(PersianShaper.Shape("سلام دنیا"), line.Visual);
        Assert.Equal(1000, line.X + line.Width, 2);
        Assert.Equal(line.X, end.Position.X, 2); // the caret after Persian text sits at its left end

        // Wrapped: reading goes on from the top line's left end to the next line's right end.
        var words = "یک دو سه چهار پنج شش";
        float narrow = fonts.MeasureWidth(PersianShaper.Shape("یک دو سه"), 50) + 5;
        var (lines, _) = text.Layout(new Rect(0, 0, narrow, 400), DemoScene.Display(words), Style(rtl: true));
        Assert.True(lines.Count >= 2);
        Assert.EndsWith(PersianShaper.Shape("یک"), lines[0].Visual);
        Assert.StartsWith(PersianShaper.Shape("شش"), lines[^1].Visual);
        Assert.True(lines[0].Y < lines[1].Y);
        var reread = string.Join(" ", lines.Select(l => new string(l.Visual.Reverse().ToArray())));
        Assert.Equal(DemoScene.Display(words).TrimEnd('\n'), reread);

        // Left-to-right text is drawn as stored.
        var (latin, _) = text.Layout(new Rect(0, 0, 1000, 200), "Level 12", Style(rtl: false));
        Assert.Equal("Level 12", Assert.Single(latin).Visual);
    }

    [Fact]
    public void Text_too_long_for_its_box_at_the_smallest_size_is_cut_with_the_ellipsis_where_it_stops_reading()
    {
        var (over, persian, floor) = FontDiscovery.Find(null);
        using var fonts = new FontSet(over, persian, floor);
        var text = new TextDrawer(new Painter(), fonts);
        var box = new Rect(0, 0, 470, 90);   // a leaderboard row's name
        TextStyle Style(bool rtl) => new(46, rtl ? TextAlign.MiddleRight : TextAlign.MiddleLeft, Wrap: false, rtl, Fit: true, 23, 1f, Color.White, null);

        // Persian: the ellipsis on the left, after a shin in its final form (FEB6), which no longer joins on.
        var (cut, _) = text.Layout(box, DemoScene.Display(new string('ش', 40)), Style(rtl: true));
        var line = Assert.Single(cut);
        Assert.True(line.Width <= box.Width + 0.5f, $"{line.Width} wider than the box");
        Assert.Equal(23, line.Size);
        Assert.StartsWith("…\uFEB6\uFEB8", line.Visual);
        Assert.EndsWith("\uFEB7", line.Visual);

        // Latin: on the right.
        var (latin, _) = text.Layout(box, new string('W', 40), Style(rtl: false));
        var l = Assert.Single(latin);
        Assert.True(l.Width <= box.Width + 0.5f);
        Assert.EndsWith("W…", l.Visual);

        // What fits at a smaller size is only shrunk.
        var (fitted, _) = text.Layout(box, DemoScene.Display(new string('ش', 25)), Style(rtl: true));
        Assert.DoesNotContain("…", Assert.Single(fitted).Visual);
    }
    [Fact]
    public void Glyphs_wait_for_the_first_later_shape_that_would_cover_them_and_go_before_it()
    {
        var painter = new Painter();
        painter.BeginFrame();
        var page = new Texture2D { Id = 7, Width = 64, Height = 64 };
        var white = new EColor(255, 255, 255, 255);
        void Box(float x, float y) => painter.Shape(QuadKind.RoundedBox, new Rect(x, y, 10, 10), 2, 0, white, white, white);
        painter.Glyph(page, new Rectangle(0, 0, 8, 8), 0, 0, 10, 10, white);     // A
        Box(100, 100);                                                            // far from A
        Box(12, 0);                                                               // beside A: its fading edge stops short of it
        painter.Glyph(page, new Rectangle(8, 0, 8, 8), 200, 0, 10, 10, white);   // B
        Box(2, 2);                                                                // over A: A and B go first
        Box(300, 300);
        painter.Glyph(page, new Rectangle(16, 0, 8, 8), 300, 300, 10, 10, white); // over the last box, so after it
        Assert.Equal(new[] { (false, 2), (true, 2), (false, 2), (true, 1) }, painter.QueuedRuns());

        painter.BeginFrame();
        painter.Glyph(page, new Rectangle(0, 0, 8, 8), 0, 0, 10, 10, white);
        painter.SetScissor(new Painter.ClipRect(0, 0, 50, 50));   // the glyph keeps the clip it was queued under
        Box(100, 100);
        Assert.Equal(new[] { (true, 1), (false, 1) }, painter.QueuedRuns());
    }

    [Theory]
    // A scroll view's clip: the canvas band from y 400 to 1400. Rows of 1000 x 120 at the row's top y.
    [InlineData(600, 0, true)]      // inside
    [InlineData(1350, 0, true)]     // partly inside
    [InlineData(1410, 0, true)]     // below, but its shadow and centred glyph may still reach in
    [InlineData(1500, 0, false)]    // well below
    [InlineData(100, 0, false)]     // well above
    [InlineData(1500, 90, true)]    // turned upright about its corner, it reaches back up into the view
    public void A_graphic_is_queued_only_when_what_it_may_draw_can_meet_its_clip(float top, float turn, bool queued)
    {
        var clip = new Rect(0, 400, 1080, 1000);
        var local = new Rect(0, 0, 1000, 120);
        var toCanvas = Matrix3x2.CreateRotation(-turn * MathF.PI / 180) * Matrix3x2.CreateTranslation(40, top);
        Assert.Equal(queued, SceneDrawer.MayShow(local, toCanvas, clip));
    }
}
