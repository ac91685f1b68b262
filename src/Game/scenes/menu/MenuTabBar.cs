/*
 * Builds the bottom bar and ties each tab to its page. Every tab has two overlaid faces, a
 * clickable "off" one and a highlighted "on" one, and is registered with the MainMenuHandler
 * together with its page's view. A click passes the tab's name to that handler, which does the
 * switching; this code only sets the starting state, with the first page open.
 */
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The menu's tab bar along the bottom: one tab a page, the first on the right; the open tab is a gold
/// pill, the others are buttons that open their page. Opening the levels tab also lays out the levels.
/// </summary>
public static class MenuTabBar
{
    public const float Height = 220f;

    public static void Build(Transform canvas, IReadOnlyList<(string name, string icon, string caption, SceneObject page)> pages,
        MainMenuHandler tabs, MenuHandler menu)
    {
        var bar = UiKit.Bar(canvas, "TabBar", UiKit.BottomCenter, Height, opacity: 0.98f);
        var line = UiKit.Panel(bar.Transform, "Line", UiKit.TopCenter, Vector2.Zero, new Vector2(RectTransform.ReferenceWidth, 4), Palette.Panel, 0);
        line.RaycastTarget = false;
        // The tabs share the width equally. With four pages they start at 3/4, 1/2, 1/4 and 0 of
        // the reference width.
        float width = RectTransform.ReferenceWidth / pages.Count;
        for (int i = 0; i < pages.Count; i++)
        {
            var (name, icon, caption, page) = pages[i];
            // Persian order: the first tab sits on the right.
            float x = RectTransform.ReferenceWidth - width * (i + 1);
            var slot = UiKit.Node(bar.Transform, "Tab" + name, UiKit.TopLeft, new Vector2(x, 8), new Vector2(width, Height - 8));

            var off = UiKit.Fill(slot.Transform, name);
            // A clear image gives the whole slot a click area, not just the icon and caption.
            var offHit = off.AddComponent<Image>();
            offHit.Color = Color.Clear;
            var offButton = off.Add(new Button { TargetGraphic = offHit });
            Face(off.Transform, icon, caption, Palette.SnowMuted);

            // The slot is 212 high and the pill 172, and the pill is 40 narrower, so centring
            // leaves 20 units free on each side.
            var on = UiKit.Node(slot.Transform, name + "On", UiKit.Center, Vector2.Zero, new Vector2(width - 40, Height - 48));
            var pill = on.AddComponent<Image>();
            pill.Color = Palette.Accent;
            pill.CornerRadius = 44;
            pill.RaycastTarget = false;
            Face(on.Transform, icon, caption, Palette.Ink);

            var view = page.Add(new UIView { Animation = ViewAnimation.Fade, Duration = 0.18f });
            // The name given to Clicked is also the name of the off node, so keep the two equal.
            tabs.datas.Add(new BtnData { view = view, offBtn = off, onBtn = on });
            string tabName = name;
            offButton.OnClick.AddListener(() => Audio.PlayClipAtPoint(Sounds.Click, MenuHandler.ClickPoint));
            offButton.OnClick.AddListener(() => tabs.Clicked(tabName));
            if (name == MainMenuScene.LevelsTab)
            {
                // Added after the Clicked listener, and in this order: the levels are laid out
                // before the scroller is reset.
                offButton.OnClick.AddListener(menu.LoadStages);
                offButton.OnClick.AddListener(menu.ResetScroller);
            }
            bool first = i == 0;
            // Exactly one face of each tab starts active, and a page starts active only with its
            // "on" face. MenuPage.Create does not hide the pages, so this is where the others get
            // hidden.
            off.SetActive(!first);
            on.SetActive(first);
            page.SetActive(first);
        }
    }

    private static void Face(Transform parent, string icon, string caption, Color colour)
    {
        var glyph = UiKit.Label(parent, "Icon", icon, 64, colour, UiKit.TopCenter, new Vector2(0, 14), new Vector2(160, 80));
        glyph.BestFit = false;
        UiKit.Label(parent, "Caption", caption, Palette.CaptionSize, colour, UiKit.BottomCenter, new Vector2(0, -18), new Vector2(240, 56));
    }
}
