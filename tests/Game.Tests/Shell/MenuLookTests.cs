/*
 * Opens the menu on a fresh fixture, measures the buttons in the object tree and fails listing the
 * path and size of those too small.
 */
using Korvelin.Engine;

namespace Korvelin.Game.Tests.Shell;

/// <summary>What the menu shows a player, checked through its parts: buttons big enough to press.</summary>
public sealed class MenuLookTests : IDisposable
{
    private const float MinTouch = 88f;

    private readonly MenuFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Every_button_of_the_menu_and_its_panels_is_big_enough_to_press()
    {
        f.Start();
        f.Host.Advance(1);
        // Inactive objects count too, so closed panels are measured; either side under 88 fails,
        // so 200 by 80 is listed.
        var small = SceneObject.FindAll<Button>(includeInactive: true)
            .Where(b => b.Transform is RectTransform)
            .Select(b => (Path: Name(b.Transform), ((RectTransform)b.Transform).Size))
            .Where(b => b.Size.X < MinTouch || b.Size.Y < MinTouch)
            .ToList();
        Assert.Empty(small);
    }

    private static string Name(Transform t) => t.Parent is null ? t.SceneObject.Name : Name(t.Parent) + "/" + t.SceneObject.Name;
}
