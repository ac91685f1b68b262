/*
 * Runs interface widgets in a HeadlessHost and compares what they show after chosen amounts of
 * simulated time. Each test builds its scene objects by hand, moves the host on with Frame or
 * Advance, then reads a rotation, width, colour or enabled state. Delays are checked by sampling
 * shortly before and shortly after they fall due. xUnit creates a new instance for each case, so
 * every case gets its own host and disposes it at the end.
 */
using System.Numerics;
using Korvelin.Engine;
using Korvelin.Engine.Hosting;

namespace Korvelin.Game.Tests.Shell;

public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_spinner_steps_backwards_every_tenth_of_a_real_second_also_with_the_game_stopped()
    {
        // With game time stopped, a spinner that counted scaled time would stay at 0, so the
        // angles below prove that it counts real time.
        Time.TimeScale = 0;
        var spinner = new SceneObject("Spinner");
        var overlay = new SceneObject("Overlay", spinner.Transform);
        spinner.AddComponent<SpinningLoadingBar_2>();

        var angles = new List<float>();
        host.Frame(1, 0.05); // sample between steps
        Assert.Equal(0f, overlay.Transform.LocalRotationZ);
        for (int i = 0; i < 14; i++)
        {
            host.Frame(1, 0.1);
            angles.Add(overlay.Transform.LocalRotationZ);
        }
        // A step takes 30 degrees off, wrapped into 0 to 360: the twelfth step reaches 0 and the
        // thirteenth starts again at 330.
        Assert.Equal(new float[] { 330, 300, 270, 240, 210, 180, 150, 120, 90, 60, 30, 0, 330, 300 }, angles);
        Assert.Equal(0f, spinner.Transform.LocalRotationZ);

        host.Frame(1, 0.35); // a stall: the missed steps are caught up
        // Three steps on from 300: 270, 240, 210.
        Assert.Equal(210f, overlay.Transform.LocalRotationZ);
    }

    /// <summary>
    /// At font size 40 a character counts as 20 wide, so 600 becomes 30 characters and is cut to
    /// 400. The box starts 100 wide, which no case expects, so a box that is never resized fails.
    /// </summary>
    [Theory]
    [InlineData(300, 300)]
    [InlineData(400, 400)] // exactly the maximum: sized to the preferred width
    [InlineData(600, 400)]
    public void A_text_box_grows_with_its_text_up_to_the_maximum_width(float preferred, float expected)
    {
        var canvas = Canvas.Create("Canvas");
        var box = SceneObject.CreateUI("Box", canvas.Transform);
        box.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 80));
        var label = box.AddComponent<Label>();
        label.FontSize = 40;
        label.Text = new string('x', (int)(preferred / 20)); // estimated metrics: half the size a character
        box.AddComponent<LayoutElement>();
        box.AddComponent<ContentSizeFitter>();
        box.AddComponent(new ContentSizeFitterMaxWidth { maxWidth = 400 });

        host.Frame(2);
        Assert.Equal(expected, box.RectTransform.Size.X, 0.01);
    }

    [Fact]
    public void The_tile_reveal_shows_one_tile_at_once_and_each_further_one_after_the_delay()
    {
        var tiles = Enumerable.Range(0, 3).Select(i =>
        {
            var o = SceneObject.CreateUI("Tile" + i, null);
            var image = o.AddComponent<Image>();
            var text = SceneObject.CreateUI("Text", o.Transform).AddComponent<Label>();
            return (UiCrowssWordElement)o.AddComponent(new UiCrowssWordElement { image = image, text = text });
        }).ToList();
        var sprite = new Sprite("tile");
        var holder = new SceneObject("Demo");
        // The holder is inactive while the component is added, so the reveal starts at
        // SetActive(true) and the delay of 2 is measured from there.
        holder.SetActive(false);
        holder.AddComponent(new MyTest { time = 2, elementUI = tiles, sprites = new[] { sprite }, characters = new[] { "ب" } });

        holder.SetActive(true);
        Assert.Equal(1, tiles.Count(t => t.Isenable));
        host.Advance(1.9);
        Assert.Equal(1, tiles.Count(t => t.Isenable));
        host.Advance(0.2);
        Assert.Equal(2, tiles.Count(t => t.Isenable));
        host.Advance(2);
        Assert.All(tiles, t => Assert.True(t.Isenable && t.image!.Enabled && t.image.Sprite == sprite && t.text!.RightToLeft));

        // No tiles, sprites or characters are given: the frame only has to finish without
        // throwing.
        var empty = new SceneObject("Empty");
        empty.AddComponent(new MyTest { time = 1 });
        host.Frame();
    }

    [Fact]
    public void The_colour_spinner_stays_still_while_its_view_is_hidden()
    {
        var view = SceneObject.CreateUI("View", null);
        var ui = view.AddComponent<UIView>();
        var spinner = SceneObject.CreateUI("Spinner", view.Transform);
        var image = spinner.AddComponent<Image>();
        var before = image.Color;
        spinner.SetActive(true);
        var rotate = (RotateAround)spinner.AddComponent(new RotateAround
        {
            parentUiElement = ui, speed = 90, timeColor = 0.5f, image = image, colors = new[] { Palette.Coral },
        });
        ui.Hide(instant: true);
        // Activated again after Hide, so that only the view's hidden state can be what holds the
        // spinner back.
        view.SetActive(true); // the object runs, the view still reports hidden
        host.Advance(1);
        Assert.Equal(0f, spinner.Transform.LocalRotationZ);
        Assert.Equal(before, image.Color);
        Assert.False(rotate.inTween);

        ui.Show(instant: true);
        host.Advance(1);
        // One second at speed 90 gives 90 degrees, and the colour change of 0.5 seconds has ended
        // on the only colour in the list.
        Assert.Equal(90f, spinner.Transform.LocalRotationZ, 0.5);
        Assert.Equal(Palette.Coral, image.Color);
    }
}
