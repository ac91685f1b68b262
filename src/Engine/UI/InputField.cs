using System.Globalization;
using System.Numerics;
using System.Text;
using Korvelin.Engine.Platform;
using Korvelin.Engine.Text;

namespace Korvelin.Engine;

public enum InputContentType { Standard, IntegerNumber, Alphanumeric }

/// <summary>
/// A one-line text entry with the editing a desktop player expects. A click focuses it and puts the
/// caret where it landed; typed text (Persian included) goes in at the caret, replacing the
/// selection. Left and Right move the caret the way the line reads (leftwards through Persian),
/// Home and End go to its start and end, Control with an arrow jumps by word, Shift with any of them
/// extends the selection; Backspace and Delete remove the selection or one letter (a word with
/// Control); Ctrl+A selects all, Ctrl+C and Ctrl+X copy and cut the selection to the device's
/// clipboard and Ctrl+V pastes from it (Shift+Delete, Ctrl+Insert and Shift+Insert too); Enter ends
/// the edit and submits (<see cref="OnSubmit"/>). Nothing, typed or pasted, goes beyond
/// <see cref="CharacterLimit"/>.
///
/// <see cref="TextComponent"/> shows the text (shaped for display when it is Persian, its digits as
/// they were typed or pasted); a text wider than the box shows the part around the caret. Lam and
/// alef are two letters to the caret, the selection and the erasing keys, though they show as one
/// ligature: the caret between them stands in the ligature's middle. <see cref="Placeholder"/>
/// shows while the field is empty and not being edited. The caret and selection are given in the text component's own
/// rectangle, for the window to draw.
/// </summary>
public sealed class InputField : Behaviour, IPointerClickHandler
{
    private string text = "";
    private int caret;
    private int anchor;
    private int firstShown;          // display index of the first glyph the box shows
    private Layout? layout;

    public bool Interactable { get; set; } = true;
    public Label? TextComponent { get; set; }
    public Label? Placeholder { get; set; }
    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    /// <summary>Enter was pressed in the field: its panel's main action, as a desktop player expects.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    public bool IsFocused { get; private set; }

    /// <summary>The caret, as an index into <see cref="Text"/> (0 before the first letter).</summary>
    public int CaretPosition => caret;

    /// <summary>The selected part of <see cref="Text"/>; empty when nothing is selected.</summary>
    public (int Start, int Length) Selection => (Math.Min(anchor, caret), Math.Abs(anchor - caret));

    public string SelectedText => text.Substring(Selection.Start, Selection.Length);

    /// <summary>Real time of the caret's last move; the caret blinks from there.</summary>
    public double CaretMovedAt { get; private set; }

    /// <summary>Turns the typed (logical) text into what the label draws: Persian is shaped and laid out
    /// right to left, anything else is shown as typed. Digits stay as they were typed: a pasted code
    /// shows the digits it will be sent with.</summary>
    public static (string display, bool rightToLeft) DisplayForm(string s)
    {
        if (!s.Any(PersianShaper.IsArabicLetter)) return (s, false);
        var lines = PersianShaper.Shape(s, convertDigits: false).Split('\n').Select(RuneText.Reverse);
        return (string.Join("\n", lines), true);
    }

    public string Text
    {
        get => text;
        set => SetText(value ?? "");
    }

    private void SetText(string value)
    {
        value = Filter(value);
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = Cut(value, CharacterLimit);
        bool changed = value != text;
        text = value;
        caret = anchor = text.Length;
        Refresh();
        if (changed) OnValueChanged.Invoke(text);
    }

    private string Filter(string value)
    {
        value = WithoutDirectionMarks(value).Normalize(NormalizationForm.FormC);
        return ContentType switch
        {
            InputContentType.IntegerNumber => new string(value.Where(c => char.IsDigit(c) || c == '-').ToArray()),
            InputContentType.Alphanumeric => new string(value.Where(char.IsLetterOrDigit).ToArray()),
            _ => new string(value.Where(c => !char.IsControl(c)).ToArray()),
        };
    }

    // The invisible direction marks that text copied from a chat or a web page often carries (and some
    // keyboard layouts type) are no part of a code or a name: kept, a code that looks right is refused.
    // The joiners Persian spelling uses stay.
    private static string WithoutDirectionMarks(string s)
    {
        if (!s.Any(IsDirectionMark)) return s;
        return new string(s.Where(c => !IsDirectionMark(c)).ToArray());
    }

    private static bool IsDirectionMark(char c) =>
        c is '\u200E' or '\u200F' or '\u061C' or '\uFEFF' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    // The first letters of a text, never splitting a letter from its marks or a surrogate pair.
    private static string Cut(string s, int length)
    {
        while (length > 0 && length < s.Length && !IsBoundary(s, length)) length--;
        return s[..length];
    }

    public void Focus()
    {
        if (!Interactable) return;
        foreach (var other in SceneObject.FindAll<InputField>())
            if (other != this && other.IsFocused) other.EndEdit();
        IsFocused = true;
        Refresh();
    }

    public void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        anchor = caret;
        Refresh();
        OnEndEdit.Invoke(text);
    }

    /// <summary>Selects the whole text.</summary>
    public void SelectAll()
    {
        anchor = 0;
        MoveCaret(text.Length, extend: true);
    }

    public void OnPointerClick(PointerData e)
    {
        if (!Interactable) return;
        bool wasFocused = IsFocused;
        Focus();
        int at = CaretAt(e.Position) ?? (wasFocused ? caret : text.Length);
        anchor = at;
        MoveCaret(at, extend: true);
    }

    protected internal override void Start() => Refresh();

    protected internal override void OnDisable() => IsFocused = false;

    protected internal override void Update()
    {
        if (!IsFocused) return;
        var input = GameEngine.Current.Input;
        // In the order they came: within one frame a slow machine may hold several.
        foreach (var stroke in input.Keystrokes)
        {
            if (!IsFocused) break;
            if (stroke.IsText) Insert(stroke.Text!);
            else Handle(stroke.Press);
        }
        // The box may have changed size since the text was laid out.
        if (IsFocused && layout is { } l && TextComponent?.RectTransform is { } rt && rt.LocalRect.Width != l.BoxWidth) Refresh();
    }

    private void Handle(KeyPress press)
    {
        bool rtl = IsRightToLeft;
        switch (press.Key)
        {
            case Key.Left:
            case Key.Right:
                // In a line that reads leftwards, Left goes on through the text.
                bool forward = (press.Key == Key.Right) != rtl;
                Step(forward, press.Control, press.Shift);
                break;
            case Key.Home: MoveCaret(0, press.Shift); break;
            case Key.End: MoveCaret(text.Length, press.Shift); break;
            case Key.Backspace: Erase(forward: false, press.Control); break;
            // Shift+Delete, Ctrl+Insert and Shift+Insert: the older cut, copy and paste keys Linux desktops keep.
            case Key.Delete when press.Shift && !press.Control:
                if (Copy()) Replace("");
                else Erase(forward: true, byWord: false);
                break;
            case Key.Delete: Erase(forward: true, press.Control); break;
            case Key.Insert when press.Control: Copy(); break;
            case Key.Insert when press.Shift: Paste(); break;
            case Key.Enter:
                EndEdit();
                OnSubmit.Invoke(text);
                break;
            case Key.A when press.Control: SelectAll(); break;
            case Key.C when press.Control: Copy(); break;
            case Key.X when press.Control:
                if (Copy()) Replace("");
                break;
            case Key.V when press.Control: Paste(); break;
        }
    }

    // ---- editing ----

    private bool IsRightToLeft => text.Any(PersianShaper.IsArabicLetter);

    private void Step(bool forward, bool byWord, bool extend)
    {
        var (start, length) = Selection;
        if (length > 0 && !extend)
        {
            MoveCaret(forward ? start + length : start, extend: false);
            return;
        }
        int to = byWord ? WordStop(caret, forward) : NextStop(caret, forward);
        MoveCaret(to, extend);
    }

    private void Erase(bool forward, bool byWord)
    {
        if (Selection.Length == 0)
        {
            // Backspace takes back the last character typed (a mark alone, an alef from its lam);
            // Delete takes the whole letter after the caret.
            int to = byWord ? WordStop(caret, forward)
                : forward ? NextStop(caret, true)
                : caret - (caret > 1 && char.IsLowSurrogate(text[caret - 1]) && char.IsHighSurrogate(text[caret - 2]) ? 2 : 1);
            if (to < 0 || to == caret) return;
            anchor = to;
        }
        Replace("");
    }

    private bool Copy()
    {
        if (Selection.Length == 0) return false;
        Clipboard?.SetText(SelectedText);
        return true;
    }

    private void Paste()
    {
        var pasted = AsPasted(Clipboard?.GetText());
        if (pasted.Length > 0) Insert(pasted);
    }

    /// <summary>A clipboard's text as a one-line field takes it: a copied line often brings its line
    /// break, stray spaces or a chat's direction marks along.</summary>
    public static string AsPasted(string? clipboardText) =>
        WithoutDirectionMarks(string.Join(" ", (clipboardText ?? "").Split(LineBreaks, StringSplitOptions.None))).Trim();

    private static readonly string[] LineBreaks = { "\r\n", "\n", "\r", "\t", "\v", "\f", "\u0085", "\u2028", "\u2029" };

    private static IClipboard? Clipboard => GameEngine.Current.Platform.Get<IClipboard>();

    /// <summary>Puts text in at the caret in place of the selection, as much of it as the limit leaves room for.</summary>
    private void Insert(string typed)
    {
        var piece = Filter(typed);
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - (text.Length - Selection.Length);
            if (room <= 0) return;
            if (piece.Length > room) piece = Cut(piece, room);
        }
        if (piece.Length == 0) return;
        Replace(piece);
    }

    private void Replace(string piece)
    {
        var (start, length) = Selection;
        var value = text[..start] + piece + text[(start + length)..];
        // Joining may compose letters anew (a mark typed after its letter).
        var composed = value.Normalize(NormalizationForm.FormC);
        int at = start + piece.Length - (value.Length - composed.Length);
        bool changed = composed != text;
        text = composed;
        caret = anchor = Math.Clamp(at, 0, text.Length);
        CaretMovedAt = GameEngine.Current.Time.RealTimeNow;
        Refresh();
        if (changed) OnValueChanged.Invoke(text);
    }

    private void MoveCaret(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, text.Length);
        if (!extend) anchor = caret;
        CaretMovedAt = GameEngine.Current.Time.RealTimeNow;
        Refresh();
    }

    // A place the caret can stand: not inside a surrogate pair, not between a letter and its marks.
    // Between the lam and the alef of their ligature it can: the ligature is only how they show.
    private static bool IsBoundary(string s, int i)
    {
        if (i <= 0 || i >= s.Length) return true;
        if (char.IsLowSurrogate(s[i]) && char.IsHighSurrogate(s[i - 1])) return false;
        var category = CharUnicodeInfo.GetUnicodeCategory(s[i]);
        return category is not (UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark);
    }

    // The lam at index i shows with the alef after it as one ligature glyph.
    private static bool IsLigatureLam(string s, int i) =>
        i >= 0 && i + 1 < s.Length && s[i] == '\u0644' && s[i + 1] is '\u0627' or '\u0622' or '\u0623' or '\u0625';

    private int NextStop(int from, bool forward)
    {
        int i = from;
        do i += forward ? 1 : -1;
        while (i > 0 && i < text.Length && !IsBoundary(text, i));
        return Math.Clamp(i, 0, text.Length);
    }

    private int WordStop(int from, bool forward)
    {
        int i = from;
        if (forward)
        {
            while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
            while (i < text.Length && !char.IsWhiteSpace(text[i])) i++;
        }
        else
        {
            while (i > 0 && char.IsWhiteSpace(text[i - 1])) i--;
            while (i > 0 && !char.IsWhiteSpace(text[i - 1])) i--;
        }
        return i;
    }

    // ---- display ----

    /// <summary>How the text lies in the box: its glyphs in display order (left to right), what each
    /// was made from, and their edges at the label's size, from the left end of the whole line.</summary>
    private sealed record Layout(string Visual, PersianShaper.GlyphSource[] Sources, float[] Edges, bool RightToLeft,
        int First, int Last, float Left, float Top, float Size, float BoxWidth);

    private Layout? MakeLayout()
    {
        if (TextComponent?.RectTransform is not { } rt) return null;
        var box = rt.LocalRect;
        float size = TextComponent.FontSize;
        var metrics = GameEngine.IsRunning ? GameEngine.Current.FontMetrics : new EstimatedFontMetrics();

        bool rtl = IsRightToLeft;
        string visual;
        PersianShaper.GlyphSource[] sources;
        if (rtl) visual = PersianShaper.Shape(text, out sources, convertDigits: false);
        else
        {
            visual = text;
            sources = Enumerable.Range(0, text.Length).Select(i => new PersianShaper.GlyphSource(i, false)).ToArray();
        }
        var edges = new float[visual.Length + 1];
        for (int i = 1; i <= visual.Length; i++)
            edges[i] = char.IsHighSurrogate(visual[i - 1]) && i < visual.Length ? edges[i - 1] : metrics.MeasureWidth(visual[..i], size);

        // A line wider than the box shows the stretch around the caret, as far as whole glyphs go.
        int first = 0, last = visual.Length;
        if (edges[^1] > box.Width)
        {
            int at = CaretIndex(visual, sources, rtl);
            if (!IsFocused) at = rtl ? visual.Length : 0;
            first = Math.Clamp(firstShown, 0, visual.Length);
            if (at < first) first = at;
            while (first < at && edges[at] - edges[first] > box.Width) first++;
            // Fill the box: no empty room at the end of the line while earlier glyphs are hidden.
            while (first > 0 && edges[^1] - edges[first - 1] <= box.Width) first--;
            last = first;
            while (last < visual.Length && edges[last + 1] - edges[first] <= box.Width) last++;
            firstShown = first;
            if (first < visual.Length && char.IsLowSurrogate(visual[first])) first++;
            if (last > 0 && last < visual.Length && char.IsLowSurrogate(visual[last])) last--;
        }
        else firstShown = 0;

        float width = edges[last] - edges[first];
        int h = (int)TextComponent.Alignment % 3, v = (int)TextComponent.Alignment / 3;
        float left = h == 0 ? box.Left : h == 1 ? box.Center.X - width / 2 : box.Right - width;
        float top = v == 0 ? box.Top : v == 1 ? box.Top + (box.Height - size) / 2 : box.Bottom - size;
        return new Layout(visual, sources, edges, rtl, first, last, left - edges[first], top, size, box.Width);
    }

    // The glyph boundary (0 = left end) at which the caret stands.
    private int CaretIndex(string visual, PersianShaper.GlyphSource[] sources, bool rtl)
    {
        // After the last character that made a glyph before the caret; at the line's start with none.
        for (int q = caret - 1; q >= 0; q--)
        {
            int g = Array.FindIndex(sources, s => s.Index == q);
            if (g < 0) continue;
            // Marks that follow their letter in display order belong to it.
            int end = g + 1;
            while (end < sources.Length && sources[end].Index > q && sources[end].Index < caret && !sources[end].RightToLeft) end++;
            return sources[g].RightToLeft ? g : end;
        }
        return rtl ? visual.Length : 0;
    }

    /// <summary>The caret as a thin bar in the text component's rectangle; null while not editing.</summary>
    public Rect? CaretRect
    {
        get
        {
            if (!IsFocused || layout is not { } l) return null;
            float w = MathF.Max(3f, l.Size * 0.06f), h = l.Size * 0.9f;
            float x = l.Left + CaretX(l) - w / 2;
            return new Rect(x, l.Top + (l.Size - h) / 2, w, h);
        }
    }

    // Where the caret stands, from the left end of the whole line: at a glyph boundary, or in the
    // middle of a lam-alef ligature when it stands between the two letters.
    private float CaretX(Layout l)
    {
        if (IsLigatureLam(text, caret - 1))
        {
            int g = Array.FindIndex(l.Sources, s => s.Index == caret - 1);
            if (g >= l.First && g < l.Last) return (l.Edges[g] + l.Edges[g + 1]) / 2;
        }
        return l.Edges[Math.Clamp(CaretIndex(l.Visual, l.Sources, l.RightToLeft), l.First, l.Last)];
    }

    /// <summary>The selection as boxes behind its glyphs, in the text component's rectangle; of a
    /// lam-alef ligature, the half of the letter selected (the lam reads first: the right half).</summary>
    public IReadOnlyList<Rect> SelectionRects
    {
        get
        {
            var rects = new List<Rect>();
            var (start, length) = Selection;
            if (!IsFocused || length == 0 || layout is not { } l) return rects;
            float? from = null;
            float to = 0;
            for (int i = l.First; i < l.Last; i++)
            {
                int index = l.Sources[i].Index;
                float a = l.Edges[i], b = l.Edges[i + 1];
                if (IsLigatureLam(text, index))
                {
                    float middle = (a + b) / 2;
                    Piece(a, middle, Selected(index + 1));
                    Piece(middle, b, Selected(index));
                }
                else Piece(a, b, Selected(index));
            }
            Close();
            return rects;

            bool Selected(int index) => index >= start && index < start + length;
            void Piece(float a, float b, bool selected)
            {
                if (!selected)
                {
                    Close();
                    return;
                }
                from ??= a;
                to = b;
            }
            void Close()
            {
                if (from is { } f) rects.Add(new Rect(l.Left + f, l.Top, to - f, l.Size));
                from = null;
            }
        }
    }

    // The caret position nearest to a canvas point inside the text component; null when there is no layout.
    private int? CaretAt(Vector2 canvasPoint)
    {
        Refresh();
        if (layout is not { } l || TextComponent?.RectTransform is not { } rt) return null;
        if (!Matrix3x2.Invert(rt.LocalToCanvas, out var inv)) return null;
        float x = Vector2.Transform(canvasPoint, inv).X - l.Left;
        int best = l.First;
        for (int b = l.First; b <= l.Last; b++)
            if (MathF.Abs(l.Edges[b] - x) < MathF.Abs(l.Edges[best] - x)) best = b;
        // The middle of a lam-alef ligature is the place between its two letters.
        for (int g = l.First; g < l.Last; g++)
        {
            float middle = (l.Edges[g] + l.Edges[g + 1]) / 2;
            if (IsLigatureLam(text, l.Sources[g].Index) && MathF.Abs(middle - x) < MathF.Abs(l.Edges[best] - x))
                return l.Sources[g].Index + 1;
        }
        return CaretOfBoundary(l, best);
    }

    // The text index of a caret put at a glyph boundary: after a right-to-left glyph on its right
    // or before one on its left, the other way round for left-to-right glyphs.
    private int CaretOfBoundary(Layout l, int b)
    {
        if (l.Visual.Length == 0) return 0;
        int index;
        if (b > 0)
        {
            var s = l.Sources[b - 1];
            index = s.RightToLeft ? s.Index : After(s.Index);
        }
        else
        {
            var s = l.Sources[0];
            index = s.RightToLeft ? After(s.Index) : s.Index;
        }
        return Math.Clamp(index, 0, text.Length);
    }

    private int After(int index)
    {
        int i = index + 1;
        while (i < text.Length && !IsBoundary(text, i)) i++;
        return i;
    }

    private void Refresh()
    {
        caret = Math.Clamp(caret, 0, text.Length);
        anchor = Math.Clamp(anchor, 0, text.Length);
        layout = MakeLayout();
        if (TextComponent is not null)
        {
            if (layout is { } l)
            {
                var shown = l.Visual[l.First..l.Last];
                TextComponent.Text = l.RightToLeft ? RuneText.Reverse(shown) : shown;
                TextComponent.RightToLeft = l.RightToLeft;
            }
            else
            {
                var (display, rtl) = DisplayForm(text);
                TextComponent.Text = display;
                TextComponent.RightToLeft = rtl;
            }
        }
        if (Placeholder is not null) Placeholder.Enabled = text.Length == 0 && !IsFocused;
    }
}
