using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The letter keyboard: a drawer above the bottom bar with a handle (collapse, close) and a key a
/// letter. Typed letters press its keys; the back key closes it before it leaves the board.</summary>
public static class LetterKeyboard
{
    public const float Height = 600f;
    private const float HandleHeight = 96f;

    /// <summary>The keyboard alphabet of the Persian boards, in key order.</summary>
    public static readonly string[] PersianAlphabet =
    {
        "آ", "ا", "ب", "پ", "ت", "ث", "ج", "چ", "ح", "خ", "د", "ذ", "ر", "ز", "ژ", "س", "ش",
        "ص", "ض", "ط", "ظ", "ع", "غ", "ف", "ق", "ک", "گ", "ل", "م", "ن", "و", "ه", "ی",
    };

    public static readonly string[] EnglishAlphabet =
        Enumerable.Range('A', 26).Select(c => ((char)c).ToString()).ToArray();

    public static PopUpAnswer Build(Transform hud, bool english)
    {
        var root = SceneObject.CreateUI("PopUpAnswer", hud);
        root.RectTransform!.Place(UiKit.BottomCenter, new Vector2(0, -BoardBottomBar.Height), new Vector2(RectTransform.ReferenceWidth, Height));
        root.SetActive(false);

        var handle = UiKit.Panel(root.Transform, "Handle", UiKit.TopCenter, Vector2.Zero, new Vector2(RectTransform.ReferenceWidth, HandleHeight), Palette.Panel, 0);
        UiKit.Label(handle.Transform, "Title", english ? "Letters" : "حروف", Palette.SmallSize, Palette.SnowMuted, UiKit.Center, Vector2.Zero, new Vector2(400, 80));
        var toggle = UiKit.IconButton(handle.Transform, "Toggle", "▾", UiKit.TopLeft, new Vector2(24, 4), 88, ButtonStyle.Secondary);
        var close = UiKit.IconButton(handle.Transform, "Close", "✕", UiKit.TopRight, new Vector2(-24, 4), 88, ButtonStyle.Secondary);

        var panel = UiKit.Panel(root.Transform, "Panel", UiKit.TopCenter, new Vector2(0, HandleHeight),
            new Vector2(RectTransform.ReferenceWidth, Height - HandleHeight), Color.White, 0);
        // The drawer's own picture from the start; left untinted so its gradient keeps the palette's colours.
        var drawer = new Sprite("oneLineKeyboard") { Shape = SpriteShape.Rectangle, Fill = Palette.NightLight, FillBottom = Palette.Night };
        panel.Sprite = drawer;
        var keysObject = UiKit.Node(panel.Transform, "Keys", UiKit.TopCenter, new Vector2(0, 18), new Vector2(RectTransform.ReferenceWidth - 20, Height - 120));
        keysObject.Add(new GridLayoutGroup
        {
            CellSize = new Vector2(104, 104),
            CellSpacing = new Vector2(12, 12),
            Columns = 9,
            RightToLeft = !english,
            CenterRows = false,
        });

        var keyboard = root.Add(new PopUpAnswer
        {
            answerPrefab = KeyTemplate(),
            parent = keysObject,
            animator = panel.SceneObject,
            image = panel,
            oneLineKeyboard = drawer,
            onKeyboardHide = new UiEvent(),
            onKeyboardShowed = new UiEvent(),
            localWordCount = PersianAlphabet.Select(l => new WordCount(l)).ToList(),
            EnglocalWordCount = EnglishAlphabet.Select(l => new WordCount(l)).ToList(),
        });
        // The keyboard is built inactive: its label is found whatever is active, or the listeners below
        // would meet a missing label at every show and hide.
        var toggleLabel = toggle.GetComponentInChildren<Label>(includeInactive: true)!;
        keyboard.onKeyboardHide!.AddListener(() => toggleLabel.Text = "▴");
        keyboard.onKeyboardShowed!.AddListener(() => toggleLabel.Text = "▾");
        toggle.OnClick.AddListener(() =>
        {
            if (keyboard.board is BoardManager board) board._KeyboardWithKey();
            else keyboard.ToggleKeyboard();
        });
        close.OnClick.AddListener(() => root.SetActive(false));
        root.Add(new TypedLetters { keyboard = keyboard });
        GameEngine.Current.BackKey.ClaimFor(root, () => root.ActiveInHierarchy, () => root.SetActive(false));
        return keyboard;
    }

    /// <summary>One key: a cream tile with its letter; a disabled key greys out.</summary>
    private static Template KeyTemplate() => new("Key", parent =>
    {
        var o = SceneObject.CreateUI("Key", parent);
        o.RectTransform!.Place(UiKit.TopLeft, Vector2.Zero, new Vector2(104, 104));
        var bg = o.AddComponent<Image>();
        bg.Color = Palette.Cream;
        bg.CornerRadius = 22;
        bg.OutlineColor = Palette.Cream.Darken(0.25f);
        bg.OutlineWidth = 3;
        var button = o.Add(new Button { TargetGraphic = bg });
        var label = UiKit.FillLabel(o.Transform, "Letter", "", 62, Palette.Ink, 6);
        label.BestFit = false;
        var key = o.Add(new AnswerPopUp { btn = button, text = label });
        button.OnClick.AddListener(key._Click);
        return o;
    });
}
