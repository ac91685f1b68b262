using Korvelin.Engine;
using Korvelin.Game;

namespace Korvelin.Window.Probe;

/// <summary>
/// Tells a test that plays the window from outside (the desktop's tools, signals) what the game does,
/// one "probe NAME=VALUE" line whenever it changes: the scene loaded, going to the background and
/// returning, and the level board's level and coins once its level is on it and nothing moves. It
/// plays nothing itself.
/// </summary>
internal sealed class SessionProbe : Behaviour
{
    private string? board;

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
        var b = BoardManager.instance;
        // Told once the board stands still (its camera and panels moved in), so a click lands where it is seen.
        string? now = b != null && b.userProgressFilled && GameEngine.Current.Tweens.Count == 0
            ? $"level {(int)b.crowssWordIndex} gold {(int)b.initGold}" : board;
        if (now == board) return;
        board = now;
        if (now is not null) Report("board", now);
    }

    private static void Report(string name, object value) => Console.WriteLine($"probe {name}={value}");
}
