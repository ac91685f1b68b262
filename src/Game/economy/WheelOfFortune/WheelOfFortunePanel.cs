using System.Globalization;
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// Builds the daily wheel as the first scene holds it: a hidden full-screen panel with a shade, a card
/// with the title, the disc of sixteen coloured segments under a pointer, the spin button and a close
/// control. Segment i is drawn i × 22.5 degrees anticlockwise from the pointer, so the disc, turning
/// clockwise, has segment i under the pointer when its own angle is i × 22.5.
/// </summary>
public static class WheelOfFortunePanel
{
    public const string Title = "چرخ شانس";
    public const string Subtitle = "روزی یک بار بچرخون و سکه ببر";
    public const string SpinText = "بچرخون!";

    /// <summary>Degrees per frame at the start of a spin.</summary>
    public const float StartSpeed = 20f;

    /// <summary>Time constant of the final approach, seconds.</summary>
    public const float TimeToSelect = 1f;

    public const float DiscSize = 800f;

    /// <summary>The segments in wheel order: coins and weight. The weights add up to 120; the big
    /// prizes are rare.</summary>
    public static readonly (int coins, int chance)[] Segments =
    {
        (10, 12), (50, 4), (20, 10), (100, 2), (15, 11), (30, 8), (25, 9), (200, 1),
        (10, 12), (40, 6), (20, 10), (60, 3), (15, 11), (30, 8), (25, 9), (80, 4),
    };

    private static readonly Color[] SegmentColors = { Palette.Coral, Palette.Accent, Palette.Sky, Palette.Mint };

    /// <summary>The wheel's segments with their coins and weights.</summary>
    public static WheelOfFortune.FortuneItem[] Items() => Segments
        .Select((s, i) => new WheelOfFortune.FortuneItem { name = "segment" + i.ToString(CultureInfo.InvariantCulture), chance = s.chance, reward = s.coins })
        .ToArray();

    /// <summary>A whole number in the digits of the Persian display form (the wheel's texts are Persian).</summary>
    public static string PersianDigits(int value) => Pelor.TextReader.DisplayDigits(value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Builds the wheel under <paramref name="canvas"/>, on the game clock's days; its panel starts hidden.</summary>
    public static WheelOfFortune Build(Transform canvas, MyClock? clock)
    {
        var root = SceneObject.CreateUI("WheelOfFortune", canvas);
        root.RectTransform!.Stretch();

        var panel = UiKit.Fill(root.Transform, "WheelPanel");
        panel.SetActive(false);
        UiKit.Dimmer(panel.Transform);
        var card = UiKit.Panel(panel.Transform, "Card", UiKit.Center, new Vector2(0, 0), new Vector2(980, 1380), Palette.Panel, 56);
        card.OutlineColor = Palette.Accent;
        card.OutlineWidth = 6;
        UiKit.Label(card.Transform, "Title", Title, Palette.TitleSize, Palette.Accent, UiKit.TopCenter, new Vector2(0, 50), new Vector2(760, 110));
        UiKit.Label(card.Transform, "Subtitle", Subtitle, Palette.SmallSize, Palette.SnowMuted, UiKit.TopCenter, new Vector2(0, 165), new Vector2(800, 60));
        var close = UiKit.IconButton(card.Transform, "Close", "✕", UiKit.TopRight, new Vector2(-30, 30), 100, ButtonStyle.Secondary);

        var items = Items();
        var disc = BuildDisc(card.Transform, items);
        var spin = UiKit.Button(card.Transform, "Spin", SpinText, UiKit.BottomCenter, new Vector2(0, -60), new Vector2(480, 150),
            ButtonStyle.Primary, Palette.HeadingSize);

        var view = panel.AddComponent<UIView>();
        view.Animation = ViewAnimation.Pop;
        view.Duration = 0.3f;

        var wheel = root.Add(new WheelOfFortune
        {
            parentUiElement = view,
            btn = spin,
            items = items,
            wheelOfFortune = disc,
            clock = clock,
            startSpeed = StartSpeed,
            timeToSelectSlerp = TimeToSelect,
        });
        spin.OnClick.AddListener(() =>
        {
            Audio.Play(Sounds.Click);
            wheel._Rotate();
        });
        close.OnClick.AddListener(() =>
        {
            if (wheel.IsSpinning) return;
            Audio.Play(Sounds.Click);
            wheel.Close();
        });
        return wheel;
    }

    /// <summary>The rim with its lights, the turning disc, the hub and the pointer; returns the disc.</summary>
    private static RectTransform BuildDisc(Transform card, WheelOfFortune.FortuneItem[] items)
    {
        var centre = new Vector2(0, 40);
        var rim = UiKit.Node(card, "Rim", UiKit.Center, centre, new Vector2(DiscSize + 70, DiscSize + 70));
        rim.AddComponent<Image>().Sprite = new Sprite("wheelRim")
        {
            Shape = SpriteShape.Circle, Fill = Palette.AccentDark, FillBottom = Palette.AccentDark.Darken(0.25f),
            Shadow = new Color(0, 0, 0, 110), ShadowOffset = 0.02f,
        };
        var lights = new Sprite("wheelLight") { Shape = SpriteShape.Circle, Fill = Palette.Card, Outline = Palette.Accent, OutlineWidth = 0.2f };
        for (int i = 0; i < items.Length; i++)
        {
            float a = (i * WheelOfFortune.SegmentDegrees + WheelOfFortune.SegmentDegrees / 2) * MathF.PI / 180f;
            float r = DiscSize / 2 + 18;
            var light = UiKit.Node(rim.Transform, "Light" + i, UiKit.Center, new Vector2(MathF.Sin(a) * r, -MathF.Cos(a) * r), new Vector2(22, 22));
            light.AddComponent<Image>().Sprite = lights;
        }

        var discObject = UiKit.Node(card, "Disc", UiKit.Center, centre, new Vector2(DiscSize, DiscSize));
        var disc = discObject.RectTransform!;
        for (int i = 0; i < items.Length; i++)
        {
            var segment = UiKit.Fill(disc, "Segment" + i);
            segment.RectTransform!.LocalRotationZ = -i * WheelOfFortune.SegmentDegrees;
            items[i].degree = segment.Transform;
            var colour = SegmentColors[i % SegmentColors.Length];

            // The radial fill runs clockwise from twelve o'clock; turned back by half a segment it is centred on twelve.
            var wedgeObject = UiKit.Fill(segment.Transform, "Wedge");
            wedgeObject.RectTransform!.LocalRotationZ = -WheelOfFortune.SegmentDegrees / 2;
            var wedge = wedgeObject.AddComponent<Image>();
            wedge.Sprite = new Sprite("wheelWedge" + i % SegmentColors.Length) { Shape = SpriteShape.Circle, Fill = colour, FillBottom = colour.Darken(0.12f) };
            wedge.Type = ImageType.Filled;
            wedge.FillMethod = FillMethod.Radial360;
            wedge.FillAmount = 1f / 16f;
            wedge.RaycastTarget = false;

            var edgeHolder = UiKit.Fill(segment.Transform, "Edge");
            edgeHolder.RectTransform!.LocalRotationZ = -WheelOfFortune.SegmentDegrees / 2;
            var edge = UiKit.Panel(edgeHolder.Transform, "Line", UiKit.TopCenter, Vector2.Zero, new Vector2(5, DiscSize / 2), Palette.Card.WithAlpha(0.85f), 2);
            edge.RaycastTarget = false;

            bool dark = colour == Palette.Coral || colour == Palette.Sky;
            var amount = UiKit.Label(segment.Transform, "Coins", PersianDigits(items[i].reward), 54, dark ? Palette.Snow : Palette.Ink,
                UiKit.TopCenter, new Vector2(0, 46), new Vector2(120, 70));
            amount.BestFit = false;
            amount.RaycastTarget = false;
            var coin = UiKit.Node(segment.Transform, "Coin", UiKit.TopCenter, new Vector2(0, 122), new Vector2(46, 46));
            var coinImage = coin.AddComponent<Image>();
            coinImage.Sprite = new Sprite("wheelCoin") { Shape = SpriteShape.Circle, Fill = Palette.Accent, Outline = Palette.AccentDark, OutlineWidth = 0.12f, Glyph = "★", GlyphColor = Palette.Card, GlyphScale = 0.55f };
            coinImage.RaycastTarget = false;
        }

        var hub = UiKit.Node(card, "Hub", UiKit.Center, centre, new Vector2(170, 170));
        hub.AddComponent<Image>().Sprite = new Sprite("wheelHub")
        {
            Shape = SpriteShape.Circle, Fill = Palette.Card, FillBottom = Palette.Cream.Darken(0.08f), Outline = Palette.AccentDark, OutlineWidth = 0.1f,
            Glyph = "★", GlyphColor = Palette.Accent, GlyphScale = 0.6f, Shadow = new Color(0, 0, 0, 90), ShadowOffset = 0.05f,
        };

        // The pointer: a pin at twelve o'clock whose tip reaches into the disc.
        float top = centre.Y - DiscSize / 2;
        var tip = UiKit.Node(card, "PointerTip", UiKit.Center, new Vector2(0, top + 6), new Vector2(70, 70));
        tip.RectTransform!.LocalRotationZ = 45;
        tip.AddComponent<Image>().Sprite = new Sprite("wheelPointerTip") { Shape = SpriteShape.Rectangle, Fill = Palette.Coral, Outline = Palette.Card, OutlineWidth = 0.08f };
        var head = UiKit.Node(card, "PointerHead", UiKit.Center, new Vector2(0, top - 34), new Vector2(86, 86));
        head.AddComponent<Image>().Sprite = new Sprite("wheelPointerHead")
        {
            Shape = SpriteShape.Circle, Fill = Palette.Coral, Outline = Palette.Card, OutlineWidth = 0.08f,
            Glyph = "●", GlyphColor = Palette.Card, GlyphScale = 0.35f, Shadow = new Color(0, 0, 0, 90), ShadowOffset = 0.05f,
        };
        return disc;
    }
}
