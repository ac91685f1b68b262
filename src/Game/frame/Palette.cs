using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The game's one palette, its text sizes and the sizes the screens share. Every screen takes its colours from here.</summary>
public static class Palette
{
    public static readonly Color Night = Color.Hex("#13233A");        // backdrop
    public static readonly Color NightLight = Color.Hex("#1C3252");
    public static readonly Color Panel = Color.Hex("#22406A");
    public static readonly Color PanelLight = Color.Hex("#2E5584");
    public static readonly Color Card = Color.Hex("#FFF8EA");         // dialogs and cards
    public static readonly Color Ink = Color.Hex("#2A2A33");          // text on light
    public static readonly Color InkMuted = Color.Hex("#6B6F7E");
    public static readonly Color Snow = Color.Hex("#F6F2E9");         // text on dark
    public static readonly Color SnowMuted = Color.Hex("#A7B7CD");
    public static readonly Color Accent = Color.Hex("#F4B942");       // gold: coins, main actions
    public static readonly Color AccentDark = Color.Hex("#C9891C");
    public static readonly Color Mint = Color.Hex("#46B37E");         // right letters, solved clues
    public static readonly Color MintLight = Color.Hex("#D7F2E2");
    public static readonly Color MintDark = Color.Hex("#2F8A5C");
    public static readonly Color Coral = Color.Hex("#E4604E");        // losses, warnings
    public static readonly Color Sky = Color.Hex("#3D7CC9");          // clue cells
    public static readonly Color SkyLight = Color.Hex("#D9E8F8");
    public static readonly Color Cream = Color.Hex("#FFF4DA");        // letter cells
    public static readonly Color Highlight = Color.Hex("#FFD45C");    // selection
    public static readonly Color Shade = new(8, 14, 26, 170);         // dimming behind dialogs

    public const float TitleSize = 76f;
    public const float HeadingSize = 60f;
    public const float BodySize = 46f;
    public const float SmallSize = 38f;
    public const float CaptionSize = 30f;

    /// <summary>Height of the bar along the top of the menu and the boards, in canvas pixels.</summary>
    public const float TopBar = 170f;
}
