using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The menu's top bar: the coin counter with the shop's "+", the game's name and the help button.</summary>
public static class MenuTopBar
{
    public static void Build(Transform canvas, MenuHandler menu)
    {
        var top = UiKit.TopBar(canvas);
        var (_, shop) = UiKit.CoinCounter(top.Transform);
        shop.OnClick.AddListener(menu.OpenShop);

        UiKit.Label(top.Transform, "Title", "Korvelin", Palette.HeadingSize, Palette.Snow, UiKit.TopCenter, new Vector2(90, 35), new Vector2(360, 100));

        var help = UiKit.IconButton(top.Transform, "Help", "?", UiKit.TopRight, new Vector2(-30, 30), 110, ButtonStyle.Secondary);
        help.OnClick.AddListener(menu.ClearSlideImage);
        help.OnClick.AddListener(menu.LoadHelp);
    }
}
