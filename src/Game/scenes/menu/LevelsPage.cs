/*
 * Builds the levels page and supplies the template for its buttons. Build makes a clipped viewport
 * with a grid inside and hands both to the MenuHandler, which fills the grid later; no level
 * button is created here. The cell constants feed the template, the grid and the viewport's width
 * alike, so the three stay in step.
 */
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The menu's levels page: a scroll view of level buttons five to a row, read from the right; the
/// levels already played are cream tiles with their number, the rest locked tiles.
/// </summary>
public static class LevelsPage
{
    public const float LevelCell = 172f;
    public const float LevelGap = 22f;
    public const int LevelColumns = 5;

    /// <summary>
    /// One sprite instance shared by the buttons of the template, so it should not be altered for a
    /// single level.
    /// </summary>
    private static readonly Sprite LevelTile = new("levelTile")
    {
        Shape = SpriteShape.RoundedRectangle, Fill = Palette.Cream, FillBottom = Palette.Cream.Darken(0.1f), CornerRadius = 0.22f,
        Shadow = new Color(0, 0, 0, 80), ShadowOffset = 0.05f,
    };

    public static readonly Sprite LockedTile = new("levelLocked")
    {
        Shape = SpriteShape.RoundedRectangle, Fill = Palette.Panel, Outline = Palette.PanelLight, OutlineWidth = 0.03f, CornerRadius = 0.22f,
        Glyph = "•••", GlyphColor = Palette.SnowMuted, GlyphScale = 0.3f,
    };

    /// <summary>One level button: a cream tile with its number; the level list gives it its place.</summary>
    public static Template LevelButton() => new("Stage", parent =>
    {
        var o = SceneObject.CreateUI("Stage", parent);
        // The zero position is only a start, since the grid places the button; the size matches
        // the grid's cell.
        o.RectTransform!.Place(UiKit.TopLeft, Vector2.Zero, new Vector2(LevelCell, LevelCell));
        var image = o.AddComponent<Image>();
        image.Sprite = LevelTile;
        o.Add(new Button { TargetGraphic = image });
        // The number starts empty, to be written by the code that lays out the levels.
        var label = UiKit.FillLabel(o.Transform, "Number", "", Palette.HeadingSize, Palette.Ink, 10f);
        label.BestFit = false;
        return o;
    });

    /// <summary>The page; the menu handler lays out the level buttons in its scroll view.</summary>
    public static SceneObject Build(Transform canvas, MenuHandler menu)
    {
        var page = MenuPage.Create(canvas, MainMenuScene.LevelsTab);
        MenuPage.Heading(page.Transform, "مراحل");
        UiKit.Label(page.Transform, "Hint", "مرحله‌ای که نوبت آن است را بزن", Palette.SmallSize, Palette.SnowMuted, UiKit.TopCenter,
            new Vector2(0, 130), new Vector2(900, 60));

        // Five cells, four gaps and the grid's side padding of 20 + 20: 860 + 88 + 40 = 988.
        // Changing the padding below means changing the 40 here.
        float width = LevelColumns * LevelCell + (LevelColumns - 1) * LevelGap + 40;
        var viewport = SceneObject.CreateUI("Scroll", page.Transform);
        viewport.RectTransform!.Stretch(top: 220, bottom: 30);
        // Stretch comes first because its height setting carries the top and bottom insets. The
        // anchors then meet at the middle in x, so the width below is absolute, while the old y of
        // SizeDelta is kept.
        viewport.RectTransform.AnchorMin = new Vector2(0.5f, 0);
        viewport.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        viewport.RectTransform.SizeDelta = new Vector2(width, viewport.RectTransform.SizeDelta.Y);
        // An invisible image gives the viewport a surface to be hit between the tiles too.
        var hit = viewport.AddComponent<Image>();
        hit.Color = Color.Clear;
        viewport.AddComponent<RectMask>();

        var content = SceneObject.CreateUI("Content", viewport.Transform);
        // The anchors and the pivot share the edge y = 0, so the content grows away from that edge
        // as rows are added. Its height starts at 0 and is left to the grid's FitContent.
        content.RectTransform!.AnchorMin = new Vector2(0, 0);
        content.RectTransform.AnchorMax = new Vector2(1, 0);
        content.RectTransform.Pivot = new Vector2(0.5f, 0);
        content.RectTransform.SizeDelta = new Vector2(0, 0);
        content.Add(new GridLayoutGroup
        {
            CellSize = new Vector2(LevelCell, LevelCell),
            CellSpacing = new Vector2(LevelGap, LevelGap),
            Columns = LevelColumns,
            RightToLeft = true,
            CenterRows = false,
            PaddingTop = 20,
            PaddingBottom = 40,
            PaddingLeft = 20,
            PaddingRight = 20,
            FitContent = true,
        });
        // Both fields must be set before the levels tab can be used, as its click has the handler
        // lay out the levels and reset the scroller.
        menu.scrollRect = viewport.Add(new ScrollRect { Content = content.RectTransform, Vertical = true });
        menu.stageParent = content;
        return page;
    }
}
