using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// Named game events of the UI: a component raises an event by name and every listener of that name
/// runs, in the order it was added. Raising a name nobody listens to does nothing.
/// </summary>
public static class GameEventMessage
{
    private static Dictionary<string, UiEvent> listeners = new();

    static GameEventMessage() => GameEngine.ProcessStarted += () => listeners = new Dictionary<string, UiEvent>();

    public static void AddListener(string name, Action listener)
    {
        if (!listeners.TryGetValue(name, out var e)) listeners[name] = e = new UiEvent();
        e.AddListener(listener);
    }

    public static void RemoveListener(string name, Action listener)
    {
        if (listeners.TryGetValue(name, out var e)) e.RemoveListener(listener);
    }

    public static void SendEvent(string name)
    {
        if (listeners.TryGetValue(name, out var e)) e.Invoke();
    }
}

/// <summary>Runs <see cref="Event"/> whenever the game event <see cref="gameEvent"/> is raised, from its
/// creation until it is destroyed (also while its object is hidden).</summary>
public class GameEventListener : Behaviour
{
    public string gameEvent = "";
    public UiEvent Event { get; } = new();

    protected override void Awake() => GameEventMessage.AddListener(gameEvent, Event.Invoke);

    protected override void OnDestroy() => GameEventMessage.RemoveListener(gameEvent, Event.Invoke);
}

/// <summary>
/// The daily-puzzle panel as the main menu holds it: a card with three faces (a new puzzle to take,
/// today's under way with the time to the next one, today's solved), each shown by its game event, and
/// the <see cref="CheckDailyLevel"/> that raises them.
/// </summary>
public static class DailyPanel
{
    public const string UsedLevelsKey = "allDailyAlreadyLoaded";
    public const int DailyDistance = 5;
    public static readonly Vector2 Size = new(960, 400);

    public const string NewTitle = "Vexa روزانه";
    public const string NewBody = "هر روز یک Vexa تازه، بدون نیاز به سکه";
    public const string TakeButton = "Vexa امروز";
    public const string UnderWayTitle = "Vexa امروز در جریان است";
    public const string UnderWayBody = "زمان تا Vexa بعدی";
    public const string DoneTitle = "Vexa امروز حل شد";
    public const string DoneBody = "فردا یک Vexa تازه منتظر توست";

    /// <summary>Builds the panel at <paramref name="anchor"/> of <paramref name="parent"/> (a canvas or one
    /// of its panels), with the menu's roles; the highest daily index stays within the level list.</summary>
    public static CheckDailyLevel Create(Transform parent, Vector2 anchor, Vector2 position, LevelList levels, AppRoles services)
    {
        var card = UiKit.Panel(parent, "DailyPanel", anchor, position, Size, Palette.NightLight, 44);
        card.OutlineColor = Palette.Accent.WithAlpha(0.6f);
        card.OutlineWidth = 4;

        var badge = UiKit.Node(card.Transform, "Calendar", UiKit.TopRight, new Vector2(-40, 40), new Vector2(150, 150));
        var calendar = badge.AddComponent<Image>();
        // A grey shape under a white star, both tinted by the image's colour: gold, and the done colour once today's puzzle is solved.
        calendar.Sprite = new Sprite("dailyCalendar")
        {
            Shape = SpriteShape.RoundedRectangle, Fill = Color.Hex("#C4C4C4"), FillBottom = Color.Hex("#9C9C9C"), CornerRadius = 0.22f,
            Glyph = "★", GlyphColor = Color.White, GlyphScale = 0.55f,
        };
        calendar.Color = Palette.Accent;

        var daily = card.SceneObject.Add(new CheckDailyLevel
        {
            allDailyAlreadyLoadedNumberKey = UsedLevelsKey,
            dailyDistance = DailyDistance,
            currentMaxVexa = Math.Max(0, levels.levelsName.Length - 1),
            imageToTransparentInDone = calendar,
            Color = Palette.Mint,
            services = services,
        });

        var fresh = Face(card.Transform, "NewFace", NewTitle, NewBody);
        var take = UiKit.Button(fresh.Transform, "Take", TakeButton, UiKit.BottomLeft, new Vector2(40, -40), new Vector2(400, 120), ButtonStyle.Primary);
        take.OnClick.AddListener(daily.LoadVexa);

        var underWay = Face(card.Transform, "UnderWayFace", UnderWayTitle, UnderWayBody);
        daily.timerDaily = UiKit.Label(underWay.Transform, "Timer", "", Palette.HeadingSize, Palette.Accent, UiKit.BottomLeft,
            new Vector2(40, -40), new Vector2(400, 110));

        var done = Face(card.Transform, "DoneFace", DoneTitle, DoneBody);
        UiKit.Label(done.Transform, "Check", "✓", Palette.TitleSize, Palette.Mint, UiKit.BottomLeft, new Vector2(40, -30), new Vector2(140, 130));

        var faces = new[] { fresh, underWay, done };
        void Listen(string gameEvent, UIView face, Action? then = null)
        {
            var listener = card.SceneObject.Add(new GameEventListener { gameEvent = gameEvent });
            listener.Event.AddListener(() =>
            {
                foreach (var f in faces)
                    if (f != face && f.IsVisible) f.Hide(instant: true);
                if (!face.IsVisible) face.Show();
                then?.Invoke();
            });
        }
        // A menu open past midnight turns from the solved face back: the calendar is gold again.
        Listen(CheckDailyLevel.NewDailyEvent, fresh, () => calendar.Color = Palette.Accent);
        Listen(CheckDailyLevel.DailyStartEvent, underWay, () => calendar.Color = Palette.Accent);
        Listen(CheckDailyLevel.DailyDoneEvent, done, daily.SetColorImage);
        return daily;
    }

    /// <summary>One face: a title and a line under it on the left of the calendar, hidden until its event.</summary>
    private static UIView Face(Transform card, string name, string title, string body)
    {
        var face = UiKit.Fill(card, name);
        UiKit.Label(face.Transform, "Title", title, Palette.HeadingSize, Palette.Snow, UiKit.TopRight, new Vector2(-220, 50), new Vector2(700, 90),
            TextAlign.MiddleRight);
        UiKit.Label(face.Transform, "Body", body, Palette.SmallSize, Palette.SnowMuted, UiKit.TopRight, new Vector2(-220, 150), new Vector2(700, 70),
            TextAlign.MiddleRight);
        face.SetActive(false);
        var view = face.AddComponent<UIView>();
        view.Animation = ViewAnimation.Fade;
        view.Duration = 0.2f;
        return view;
    }
}
