using Korvelin.Engine;
using Korvelin.Game;

namespace Korvelin.Window.Probe;

/// <summary>
/// Tells a test that plays the window from outside (the desktop's tools, signals) what the game does,
/// one "probe NAME=VALUE" line whenever it changes: the scene loaded, going to the background and
/// returning; on the level board its level and coins once its level is on it and nothing moves, and
/// whether the letter keyboard is open; on the menu, where its levels tab is, and on its levels page,
/// which level buttons lie wholly in its view and where the current level's button is (canvas
/// pixels). It plays nothing itself.
/// </summary>
internal sealed class SessionProbe : Behaviour
{
    private readonly Dictionary<string, string> told = new();

    public static void Attach(GameEngine engine)
    {
        engine.Scenes.SceneLoaded += scene =>
        {
            if (!SceneObject.FindAll<SessionProbe>().Any())
            {
                var probe = new SceneObject("SessionProbe").AddComponent<SessionProbe>();
                DontDestroyOnLoad(probe.SceneObject);
            }
            Report("scene", scene);
        };
        engine.BackgroundChanged += away => Report("background", away);
    }

    protected override void Update()
    {
        bool still = GameEngine.Current.Tweens.Count == 0;
        var b = BoardManager.instance;
        if (b != null && b.userProgressFilled)
        {
            // Told once the board stands still (its camera and panels moved in), so a click lands where it is seen.
            if (still) Tell("board", $"level {(int)b.crowssWordIndex} gold {(int)b.initGold}");
            if (b.popUpAnswer != null) Tell("keyboard", b.popUpAnswer.SceneObject.ActiveInHierarchy ? "open" : "closed");
        }

        if (SceneObject.Find(MainMenuScene.SceneNameValue)?.Transform.Find($"TabBar/Tab{MainMenuScene.LevelsTab}/{MainMenuScene.LevelsTab}") is { } tab
            && tab.SceneObject.ActiveInHierarchy && tab.SceneObject.RectTransform is { } tabAt && still)
            Tell("levels-tab", $"{tabAt.CanvasBounds.Center.X:F0} {tabAt.CanvasBounds.Center.Y:F0}");

        var menu = SceneObject.FindAll<MenuHandler>().FirstOrDefault();
        if (menu?.scrollRect is { } scroll && scroll.SceneObject.ActiveInHierarchy && menu.allStage.Count > 0 && scroll.RectTransform is { } viewport)
        {
            var view = viewport.CanvasBounds;
            bool Shown(SceneObject o) => o.RectTransform is { } r && r.CanvasBounds.Top >= view.Top - 0.5f && r.CanvasBounds.Bottom <= view.Bottom + 0.5f;
            var shown = Enumerable.Range(0, menu.allStage.Count).Where(i => Shown(menu.allStage[i])).ToList();
            Tell("levels", shown.Count == 0 ? $"none of {menu.allStage.Count}" : $"{shown[0]}-{shown[^1]} of {menu.allStage.Count}");
            var current = menu.allStage.FirstOrDefault(o => o.GetComponent<Button>() is { Interactable: true });
            if (current?.RectTransform is { } at)
                Tell("current-level", Shown(current) ? $"{at.CanvasBounds.Center.X:F0} {at.CanvasBounds.Center.Y:F0}" : "hidden");
        }
    }

    private void Tell(string name, string value)
    {
        if (told.TryGetValue(name, out var before) && before == value) return;
        told[name] = value;
        Report(name, value);
    }

    private static void Report(string name, object value) => Console.WriteLine($"probe {name}={value}");
}
