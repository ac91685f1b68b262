/*
 * Checks the loading overlay on a headless host with two tiny scenes instead of the real menu.
 * Both scenes build an overlay, so loading B after A shows which instance survives. The tests
 * reach the overlay through its static instance, so a scene has to be loaded first, which the
 * constructor does with A. Half-second advances let the panel finish showing or hiding before its
 * visibility is checked.
 */
using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Korvelin.Game.Tests.Frame;

namespace Korvelin.Game.Tests.Shell;

public sealed class LoadingErrorTests : IDisposable
{
    private readonly HeadlessHost host = new(e =>
    {
        e.Scenes.Register(new LambdaScene("A", () => LoadingError.Create()));
        e.Scenes.Register(new LambdaScene("B", () => LoadingError.Create()));
    });

    public LoadingErrorTests() => host.LoadScene("A");

    public void Dispose() => host.Dispose();

    private static LoadingError Overlay => LoadingError.instance!;

    [Theory]
    [InlineData("", false)]
    [InlineData("stop", false)]
    [InlineData("show", true)]
    [InlineData("show show stop", false)]
    [InlineData("stop show", true)]
    [InlineData("show stop show", true)]
    [InlineData("show stop stop", false)]
    public void The_last_call_decides_in_any_order(string calls, bool shown)
    {
        foreach (var call in calls.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Each call gets its own frame, so "show stop show" goes through shown, hidden and
            // shown again, and only the last state may remain.
            if (call == "show") Overlay.ShowLoading(); else Overlay.StopLoading();
            host.Frame();
        }
        host.Advance(0.5);

        Assert.Equal(shown, Overlay.inShowLoadig);
        Assert.Equal(shown, Overlay.panel!.IsVisible);
        Assert.Equal(shown, Overlay.panel.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_later_scene_with_an_overlay_keeps_the_first_one_and_its_state()
    {
        var first = Overlay;
        first.ShowLoading();
        host.LoadScene("B");
        host.Advance(0.5);

        Assert.Same(first, Overlay);
        Assert.Single(SceneObject.FindAll<LoadingError>());
        Assert.True(first.inShowLoadig);
        Assert.True(first.panel!.IsVisible);
    }

    [Fact]
    public void The_overlay_is_drawn_above_the_game_and_takes_the_taps_while_shown()
    {
        var game = Canvas.Create("Game", 100);
        var clicks = 0;
        var button = UiKit.Button(game.Transform, "Play", "Play", UiKit.Center, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 200));
        button.OnClick.AddListener(() => clicks++);
        Overlay.ShowLoading();
        host.Advance(0.5);
        // The same point is tapped again after StopLoading and then counts one click, so the zero
        // here comes from the overlay taking the tap and not from a tap beside the button.
        host.Tap(new System.Numerics.Vector2(540, 960));
        Assert.Equal(0, clicks);
        Assert.Equal("LoadingError", DrawOrder.Canvases(host.Engine.World).Last().Name);

        Overlay.StopLoading();
        host.Advance(0.5);
        host.Tap(new System.Numerics.Vector2(540, 960));
        Assert.Equal(1, clicks);
    }
}
