using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>What the menu's pages share: their place between the bars and their heading.</summary>
public static class MenuPage
{
    /// <summary>A page between the bars, hidden until its tab opens it.</summary>
    public static SceneObject Create(Transform canvas, string name)
    {
        var page = SceneObject.CreateUI(name + "Page", canvas);
        page.RectTransform!.Stretch(top: Palette.TopBar, bottom: MenuTabBar.Height);
        return page;
    }

    public static Label Heading(Transform page, string text) =>
        UiKit.Label(page, "Heading", text, Palette.HeadingSize, Palette.Snow, UiKit.TopCenter, new Vector2(0, 40), new Vector2(900, 90));
}
