using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The language of the screen a text is shown on, which decides the digits of its numbers: Persian
/// digits on a Persian screen, Latin ones on an English screen. The game's screens keep their Persian
/// texts in either interface language (the menu with its pages, the Persian board, the daily puzzle),
/// except the English board and the coin panels (the shop, the free coins), which speak the interface
/// language; what lives across scenes shows over the screen of the scene that is open. The panels that
/// are Persian wherever they show (the wheel, the invite page) write Persian digits themselves, and what
/// a player wrote (a name, a code) keeps its own digits wherever it is shown.
/// </summary>
public static class ScreenLanguage
{
    /// <summary>The language of the screen <paramref name="shownOn"/> is part of.</summary>
    public static string Of(SceneObject shownOn)
    {
        if (shownOn.GetComponentInParent<CoinPanelView>() is not null) return GameEngine.Current.Localization.CurrentLanguage;
        var scene = shownOn.IsKeptAcrossLoads ? GameEngine.Current.Scenes.ActiveScene : shownOn.SceneName;
        return scene == GameEn1Scene.Name ? Localization.English : Localization.Persian;
    }

    /// <summary>A text written with Latin digits as the screen of <paramref name="shownOn"/> shows it.</summary>
    public static string Digits(Component shownOn, string text) => Korvelin.Engine.Text.Digits.For(Of(shownOn.SceneObject), text);

    /// <summary>A whole number as the screen of <paramref name="shownOn"/> shows it.</summary>
    public static string Number(Component shownOn, long value) => Korvelin.Engine.Text.Digits.For(Of(shownOn.SceneObject), value);
}
