using Korvelin.Engine;

namespace Korvelin.Game.Tests.Shell;

/// <summary>The open menu's parts, found through its object tree by the names the menu gives them.</summary>
public static class MenuParts
{
    private static Transform Canvas => SceneObject.Find(MainMenuScene.SceneNameValue)?.Transform
        ?? throw new InvalidOperationException("the menu is not open");

    private static SceneObject Handler => SceneObject.Find("MenuHandler") ?? throw new InvalidOperationException("the menu has no handler");

    private static Button ButtonAt(string path) =>
        (Canvas.Find(path) ?? throw new InvalidOperationException($"the menu has no {path}")).SceneObject.GetComponent<Button>()!;

    public static MenuHandler Menu => Handler.GetComponent<MenuHandler>()!;
    public static MainMenuHandler Tabs => Handler.GetComponent<MainMenuHandler>()!;
    public static GeoData Geo => Handler.GetComponent<GeoData>()!;

    public static Button PlayButton => ButtonAt("HomePage/Play");
    public static Button HelpButton => ButtonAt("TopBar/Help");
    public static Button RateButton => ButtonAt("HomePage/Shortcuts/Rate");
    public static Button TelegramButton => ButtonAt("HomePage/Shortcuts/Telegram");
    public static Button PersianButton => ButtonAt("SettingsPage/Language/Persian");
    public static Button EnglishButton => ButtonAt("SettingsPage/Language/English");
    public static Transform DailyPlace => Canvas.Find("HomePage/DailyPlace")!;

    /// <summary>The button of a closed tab (the open tab shows its gold pill in its place).</summary>
    public static Button Tab(string name) => ButtonAt($"TabBar/Tab{name}/{name}");
}
