using System.Numerics;
using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Korvelin.Engine.Text;

namespace Korvelin.Engine.Tests;

/// <summary>
/// A one-line entry edited as a desktop player would: clicked, typed into, moved through with the
/// arrows, Home and End, selected with Shift, copied, cut and pasted with the device's clipboard.
/// Headless metrics make every character half the font size wide, so positions can be worked out.
/// </summary>
public sealed class InputFieldTests : IDisposable
{
    private const float FontSize = 40;             // 20 canvas pixels a character
    private static readonly Vector2 FieldAt = new(100, 400);
    private static readonly Vector2 FieldSize = new(600, 100);

    private readonly HeadlessHost host = new();
    private readonly InputField field;
    private readonly Label shown;

    public InputFieldTests()
    {
        var canvas = Canvas.Create("Canvas");
        var box = SceneObject.CreateUI("Field", canvas.Transform);
        box.RectTransform!.Place(Vector2.Zero, FieldAt, FieldSize, Vector2.Zero);
        box.AddComponent<Image>();
        var text = SceneObject.CreateUI("Text", box.Transform);
        text.RectTransform!.Stretch();
        shown = text.AddComponent<Label>();
        shown.FontSize = FontSize;
        shown.Wrap = false;
        field = box.AddComponent<InputField>();
        field.TextComponent = shown;
        host.Frame();
    }

    public void Dispose() => host.Dispose();

    private Vector2 Middle => FieldAt + FieldSize / 2;

    // A point of the text component's rectangle, where the window draws the caret, on the canvas.
    private Vector2 OnCanvas(Vector2 local) => Vector2.Transform(local, shown.RectTransform!.LocalToCanvas);

    // A step: "Left", "Shift+Home", "Ctrl+V", or "'text'" typed.
    private void Play(string steps)
    {
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith('\''))
            {
                host.Type(step.Trim('\''));
                continue;
            }
            var mods = KeyModifiers.None;
            var name = step;
            while (name.Contains('+'))
            {
                var mod = name[..name.IndexOf('+')];
                mods |= mod == "Ctrl" ? KeyModifiers.Control : KeyModifiers.Shift;
                name = name[(name.IndexOf('+') + 1)..];
            }
            host.PressKey(Enum.Parse<Key>(name), mods);
        }
    }

    [Theory]
    // start text, limit, clipboard, keys, text after, caret after, selection length, clipboard after
    [InlineData("", 0, "", "'abcd' Left Left 'X'", "abXcd", 3, 0, "")]
    [InlineData("abcd", 0, "", "Home 'X' End 'Y'", "XabcdY", 6, 0, "")]
    [InlineData("abcd", 0, "", "Shift+Left Shift+Left Backspace", "ab", 2, 0, "")]
    [InlineData("abcd", 0, "", "Home Delete", "bcd", 0, 0, "")]
    [InlineData("abcd", 0, "", "Shift+Home Right", "abcd", 4, 0, "")]            // an arrow folds the selection to its side
    [InlineData("abc def", 0, "", "Ctrl+Backspace", "abc ", 4, 0, "")]
    [InlineData("abc def", 0, "", "Home Ctrl+Right Ctrl+Shift+Right", "abc def", 7, 4, "")]
    [InlineData("abcd", 0, "", "Ctrl+A 'z'", "z", 1, 0, "")]
    [InlineData("abcd", 0, "earlier", "Ctrl+A Ctrl+C", "abcd", 4, 4, "abcd")]
    [InlineData("abcd", 0, "earlier", "Ctrl+C", "abcd", 4, 0, "earlier")]           // nothing selected, nothing copied
    [InlineData("abcd", 0, "", "Shift+Left Shift+Left Ctrl+X", "ab", 2, 0, "cd")]
    [InlineData("abcd", 0, "", "Shift+Left Shift+Left Shift+Delete", "ab", 2, 0, "cd")]   // the older cut, copy and paste keys
    [InlineData("abcd", 0, "", "Home Shift+Delete", "bcd", 0, 0, "")]
    [InlineData("abcd", 0, "x", "Shift+Left Ctrl+Insert Home Shift+Insert", "dabcd", 1, 0, "d")]
    [InlineData("ab", 6, "123456789", "Ctrl+V", "ab1234", 6, 0, "123456789")]      // a paste is cut to the limit
    [InlineData("abcdef", 6, "XYZ", "Shift+Left Shift+Left Ctrl+V", "abcdXY", 6, 0, "XYZ")]
    [InlineData("", 0, "  K7Q2\r\n", "Ctrl+V", "K7Q2", 4, 0, "  K7Q2\r\n")]        // a copied line brings its break along
    [InlineData("abc", 4, "", "'xyz'", "abcx", 4, 0, "")]
    // Direction marks a code copied from a chat carries are dropped, typed or pasted; Persian's joiner stays.
    [InlineData("", 0, "\u200FK7Q2\u200F", "Ctrl+V", "K7Q2", 4, 0, "\u200FK7Q2\u200F")]
    [InlineData("", 4, "\u202B \u2067K7Q2\u2069\u202C", "Ctrl+V", "K7Q2", 4, 0, "\u202B \u2067K7Q2\u2069\u202C")]
    [InlineData("", 0, "", "'\u200Eab\u061C'", "ab", 2, 0, "")]
    [InlineData("", 0, "می\u200Cشود", "Ctrl+V", "می\u200Cشود", 6, 0, "می\u200Cشود")]
    [InlineData("", 0, "ab\u2028cd\u2029", "Ctrl+V", "ab cd", 5, 0, "ab\u2028cd\u2029")]
    // Persian reads leftwards: Left goes on through the text, Right goes back.
    [InlineData("سلام", 0, "", "Home Left 'ب'", "سبلام", 2, 0, "")]
    [InlineData("سلام", 0, "", "Right Right Shift+Left", "سلام", 3, 1, "")]        // the alef of lam-alef alone
    // Lam and alef show as one ligature but are two letters: the caret stops between them, each can go alone.
    [InlineData("سلام", 0, "", "Home Left Left Left", "سلام", 3, 0, "")]
    [InlineData("سلام", 0, "", "Home Left Left Delete", "سلم", 2, 0, "")]
    [InlineData("سلام", 0, "", "Home Left Delete", "سام", 1, 0, "")]
    [InlineData("سلا", 0, "", "Backspace", "سل", 2, 0, "")]
    public void Editing_keys_work_on_the_caret_and_the_selection(string start, int limit, string clipboard, string keys,
        string text, int caret, int selected, string clipboardAfter)
    {
        field.CharacterLimit = limit;
        field.Text = start;
        host.Clipboard.SetText(clipboard);
        host.Tap(Middle);
        field.SelectAll();
        Play("End " + keys);

        Assert.Equal(text, field.Text);
        Assert.Equal(caret, field.CaretPosition);
        Assert.Equal(selected, field.Selection.Length);
        Assert.Equal(clipboardAfter, host.Clipboard.GetText());
    }

    [Theory]
    // text, where the click lands (characters from the left end of the shown text), caret after
    [InlineData("abcdef", 2.2f, 2)]
    [InlineData("abcdef", 5.9f, 6)]
    [InlineData("abcdef", -3f, 0)]
    // "سلام" shows three glyphs, lam and alef making one: meem, lam-alef, seen from the left.
    [InlineData("سلام", 0.1f, 4)]   // the left end of a Persian line is its end
    [InlineData("سلام", 1.1f, 3)]   // between meem and lam-alef
    [InlineData("سلام", 1.5f, 2)]   // the middle of lam-alef: between the lam and the alef
    [InlineData("سلام", 1.9f, 1)]   // between lam-alef and seen: after the first letter
    [InlineData("سلام", 3.5f, 0)]
    public void A_click_puts_the_caret_at_the_nearest_letter_boundary(string text, float characters, int caret)
    {
        field.Text = text;
        host.Frame();
        float width = host.Engine.FontMetrics.MeasureWidth(shown.Text, FontSize);
        float left = Middle.X - width / 2;
        host.Tap(new Vector2(left + characters * FontSize / 2, Middle.Y));

        Assert.True(field.IsFocused);
        Assert.Equal(caret, field.CaretPosition);
        float bar = OnCanvas(field.CaretRect!.Value.Center).X;
        Assert.InRange(bar, left - 1, left + width + 1);
    }

    [Fact]
    public void The_caret_and_selection_sit_on_the_glyphs_they_stand_for()
    {
        host.Tap(Middle);
        host.Type("abcd");
        Play("Left Shift+Left");
        // "abcd" is 80 px wide, centred in the 600 px box: it starts 260 px in; the caret stands after "ab".
        Assert.Equal(FieldAt.X + 260 + 2 * 20, OnCanvas(field.CaretRect!.Value.Center).X, 1);
        var selection = Assert.Single(field.SelectionRects);
        Assert.Equal((FieldAt.X + 260 + 40f, 20f), (OnCanvas(new Vector2(selection.Left, selection.Top)).X, selection.Width));

        // Persian: the caret after the first letter stands at that letter's left edge, on the right.
        field.Text = "سلام";
        Play("Home Left");
        var glyphs = PersianShaper.Shape("سلام").Length;
        float start = FieldAt.X + 300 - glyphs * 10;
        Assert.Equal(start + (glyphs - 1) * 20, OnCanvas(field.CaretRect!.Value.Center).X, 1);
    }

    [Fact]
    public void Between_lam_and_alef_the_caret_stands_in_the_ligature_s_middle_and_either_letter_selects_alone()
    {
        host.Tap(Middle);
        host.Type("سلام");
        // Three glyphs of 20 px centred in the box, from the left: meem, lam-alef, seen.
        float start = FieldAt.X + 300 - 30;
        Play("Home Left Left");
        Assert.Equal(start + 30, OnCanvas(field.CaretRect!.Value.Center).X, 1);

        Play("Shift+Left");   // the alef: the left half of the ligature
        var alef = Assert.Single(field.SelectionRects);
        Assert.Equal((start + 20, 10f), (OnCanvas(new Vector2(alef.Left, alef.Top)).X, alef.Width), new Tolerance());
        Play("Right Shift+Right");   // the lam: its right half
        var lam = Assert.Single(field.SelectionRects);
        Assert.Equal((start + 30, 10f), (OnCanvas(new Vector2(lam.Left, lam.Top)).X, lam.Width), new Tolerance());
    }

    [Theory]
    // typed, pasted after it; the digits the field shows
    [InlineData("کد ", "K7Q2 58", "7258")]
    [InlineData("کد ", "۱۲", "۱۲")]        // Persian digits typed as such stay Persian
    [InlineData("", "abc 12", "12")]
    public void Typed_and_pasted_digits_show_as_they_were_given(string typed, string pasted, string digits)
    {
        host.Clipboard.SetText(pasted);
        host.Tap(Middle);
        host.Type(typed);
        Play("Ctrl+V");

        Assert.Equal(typed + pasted, field.Text);
        Assert.Equal(digits.Order(), shown.Text.Where(char.IsDigit).Order());
    }

    private sealed class Tolerance : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1 && MathF.Abs(a.Item2 - b.Item2) < 1;
        public int GetHashCode((float, float) v) => 0;
    }

    [Fact]
    public void A_text_wider_than_the_box_shows_the_part_around_the_caret()
    {
        // 30 characters fill the 600 px box.
        var typed = string.Concat(Enumerable.Range(0, 40).Select(i => (char)('a' + i % 26)));
        host.Tap(Middle);
        host.Type(typed);
        Assert.Equal(typed, field.Text);
        Assert.Equal(typed[^30..], shown.Text);

        Play("Home");
        Assert.Equal(typed[..30], shown.Text);
        Play("End Left");
        Assert.Equal(typed[^30..], shown.Text);

        // Left alone, the field shows its start.
        field.EndEdit();
        Assert.Equal(typed[..30], shown.Text);
    }

    [Theory]
    // Keystrokes that reach one frame together, as a busy machine delivers them.
    [InlineData("", "'ab' Backspace 'c'", "ac")]
    [InlineData("xy", "Ctrl+A 'z'", "z")]
    [InlineData("", "'abc' Home 'X' End 'Y'", "XabcY")]
    [InlineData("", "'سلام' Backspace Backspace 'ب'", "سلب")]
    public void Keystrokes_within_one_frame_are_taken_in_the_order_they_came(string start, string strokes, string text)
    {
        field.Text = start;
        host.Tap(Middle);
        foreach (var step in strokes.Split(' '))
        {
            if (step.StartsWith('\'')) host.Engine.Input.QueueText(step.Trim('\''));
            else if (step.StartsWith("Ctrl+", StringComparison.Ordinal)) host.Engine.Input.QueueKey(Enum.Parse<Key>(step[5..]), KeyModifiers.Control);
            else host.Engine.Input.QueueKey(Enum.Parse<Key>(step));
        }
        host.Frame();

        Assert.Equal(text, field.Text);
    }

    [Fact]
    public void Enter_ends_the_edit_and_a_click_elsewhere_too()
    {
        string? ended = null;
        field.OnEndEdit.AddListener(s => ended = s);
        host.Type("ignored");
        Assert.Equal("", field.Text);
        host.Tap(Middle);
        host.Type("کد12");
        host.PressKey(Key.Enter);
        Assert.Equal("کد12", ended);
        Assert.False(field.IsFocused);

        ended = null;
        host.Tap(Middle);
        host.Tap(new Vector2(900, 1500));
        Assert.Equal("کد12", ended);
    }
}
