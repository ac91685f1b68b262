/*
 * Opens the board in a headless game and measures the scene objects it built, so no rendered
 * picture is compared. BoardLookTests gets a fresh fixture for each test, because xUnit makes a
 * new instance per test, and brings up the letter keyboard with a double tap on a letter cell
 * before measuring it. BoardBackButtonTests makes its own fixture instead, since the scene to load
 * has to be set before Open.
 */
using Korvelin.Engine;

namespace Korvelin.Game.Tests.Play;

/// <summary>What the board shows a player, checked through its parts: texts inside their frames,
/// colours from the palette, buttons big enough to press.</summary>
public class BoardLookTests : IDisposable
{
    private const float MinTouch = 88f;

    private readonly BoardFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_selected_clue_keeps_its_text_inside_the_highlight_ring()
    {
        var board = f.Open();
        var clue = board.questions[0];
        f.Tap(clue);

        var ring = clue.Transform.Find(CellTemplates.HighlightName)!.SceneObject.GetComponent<SpriteRenderer>()!;
        Assert.NotNull(ring.Sprite);
        var text = clue.textShower!;
        // OutlineWidth is a fraction of the ring's size and is taken off on both sides: at 0.05, a
        // ring 100 wide would leave 90 for the text.
        float inner = ring.Size.X * (1 - 2 * ring.Sprite!.OutlineWidth);
        Assert.True(text.BoxSize.X <= inner, $"clue text {text.BoxSize.X} wide, ring leaves {inner}");
        Assert.True(text.BoxSize.Y <= ring.Size.Y * (1 - 2 * ring.Sprite.OutlineWidth));
    }

    [Fact]
    public void The_letter_keyboard_draws_its_drawer_in_the_palette_and_its_handle_buttons_are_big_enough()
    {
        var board = f.Open();
        f.DoubleTap(f.Cell(3));
        var keyboard = board.popUpAnswer!;
        Assert.True(keyboard.SceneObject.ActiveInHierarchy);

        var drawer = keyboard.image!;
        var sprite = drawer.Sprite!;
        Assert.Equal(Palette.NightLight, sprite.Fill.Multiply(drawer.Color));
        // A sprite with no FillBottom is judged by its one Fill at the lower end too.
        Assert.Equal(Palette.Night, (sprite.FillBottom ?? sprite.Fill).Multiply(drawer.Color));

        foreach (var name in new[] { "Handle/Toggle", "Handle/Close" })
        {
            var size = ((RectTransform)keyboard.Transform.Find(name)!).Size;
            Assert.True(size.X >= MinTouch && size.Y >= MinTouch, $"{name} is {size}");
        }
    }

    [Fact]
    public void Every_button_of_the_board_with_its_keyboard_open_is_big_enough_to_press()
    {
        f.Open();
        f.DoubleTap(f.Cell(3));
        // Names are kept beside the sizes so that a failing Assert.Empty prints which buttons are
        // too small. Inactive buttons are left out.
        var small = SceneObject.FindAll<Button>()
            .Where(b => b.SceneObject.ActiveInHierarchy && b.Transform is RectTransform)
            .Select(b => (b.SceneObject.Name, ((RectTransform)b.Transform).Size))
            .Where(b => b.Size.X < MinTouch || b.Size.Y < MinTouch)
            .ToList();
        Assert.Empty(small);
    }
}

public class BoardBackButtonTests
{
    [Theory]
    [InlineData("Game", "→")]
    [InlineData("GameEn1", "←")]
    public void The_back_button_points_against_the_way_the_board_reads(string scene, string arrow)
    {
        // The same content callback runs for both cases, so the scene is the only difference
        // between them.
        using var board = new BoardFixture(content: EnglishBoardTests.WriteEnglishLevel) { Scene = scene };
        board.Open();
        var back = SceneObject.FindAll<Button>().Single(b => b.SceneObject.Name == "Back");
        Assert.Equal(arrow, back.GetComponentInChildren<Label>()!.Text);
    }
}
