using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>A gold card over the video button that invites the first video of a double-coin day.</summary>
public static class FirstVideoBubble
{
    public static UIView Build(Transform hud, bool english)
    {
        var card = UiKit.Panel(hud, "FirstVideoBubble", UiKit.BottomLeft, new Vector2(30, -(BoardBottomBar.Height + 24)), new Vector2(460, 120), Palette.Accent, 40);
        card.OutlineColor = Palette.AccentDark;
        card.OutlineWidth = 4;
        card.RaycastTarget = false;
        UiKit.FillLabel(card.Transform, "Text", english ? "First video today: double coins" : "ویدیوی اول امروز، سکه‌ی دو برابر", Palette.SmallSize, Palette.Ink, 14f);
        card.SceneObject.SetActive(false);
        return card.SceneObject.Add(new UIView { Animation = ViewAnimation.Pop, Duration = 0.3f });
    }
}
