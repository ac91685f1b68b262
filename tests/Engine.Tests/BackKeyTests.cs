using Korvelin.Engine.Hosting;

namespace Korvelin.Engine.Tests;

/// <summary>The back key goes to the top-most open panel alone, else to the screen that reads it.</summary>
public sealed class BackKeyTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> heard = new();

    public BackKeyTests()
    {
        new SceneObject("Screen").AddComponent<Screen>().heard = heard;
    }

    public void Dispose() => host.Dispose();

    private sealed class Screen : Behaviour
    {
        public List<string> heard = null!;

        protected internal override void Update()
        {
            if (Input.BackKeyDown) heard.Add("screen");
        }
    }

    /// <summary>A panel on a canvas of its own that answers the key while <paramref name="open"/> says so.</summary>
    private SceneObject Panel(string name, int order, Func<bool> open)
    {
        var canvas = Canvas.Create(name, order);
        host.Engine.BackKey.ClaimFor(canvas.SceneObject, open, () => heard.Add(name));
        return canvas.SceneObject;
    }

    private string[] Press()
    {
        heard.Clear();
        host.PressBack();
        return heard.ToArray();
    }

    [Fact]
    public void Each_press_goes_to_the_top_most_open_panel_alone_and_else_to_the_screen()
    {
        bool lowOpen = true, highOpen = true;
        Panel("low", 5, () => lowOpen);
        var high = Panel("high", 30, () => highOpen);
        Panel("alsoLow", 5, () => lowOpen);   // the latest claim first among equals

        Assert.Equal(new[] { "high" }, Press());
        highOpen = false;
        Assert.Equal(new[] { "alsoLow" }, Press());
        lowOpen = false;
        Assert.Equal(new[] { "screen" }, Press());

        // A claim ends with its panel's object.
        highOpen = true;
        EngineObject.Destroy(high);
        host.Frame();
        Assert.Equal(new[] { "screen" }, Press());
    }

    [Fact]
    public void A_claim_without_an_answer_only_keeps_the_key_from_what_lies_under_it()
    {
        bool covering = true;
        var cover = Canvas.Create("cover", 100);
        var claim = host.Engine.BackKey.ClaimFor(cover.SceneObject, () => covering, null);
        Assert.Empty(Press());
        covering = false;
        Assert.Equal(new[] { "screen" }, Press());
        covering = true;
        claim.Dispose();
        Assert.Equal(new[] { "screen" }, Press());
    }
}
