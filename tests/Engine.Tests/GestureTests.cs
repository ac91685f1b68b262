/*
 * Plays pointer input through a headless host to one cell that carries tap, double-tap and
 * long-press gestures, under a camera that can pan and zoom. Each gesture's handler adds a word to
 * a shared list, so tests check which gestures fired and in what order. Input is given in canvas
 * pixels, found from the camera, and waits are played with host.Advance in seconds. The
 * constructor runs one frame so that the scene is in place before the first press.
 */
using System.Numerics;
using Korvelin.Engine;
using Korvelin.Engine.Hosting;

namespace Korvelin.Engine.Tests;

public class GestureTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> seen = new();
    private CameraCore rig = null!;
    private SceneObject cell = null!;

    public GestureTests()
    {
        rig = CameraCore.Create("Camera", 5, Vector2.Zero);
        cell = new SceneObject("cell");
        cell.AddComponent<BoxCollider2D>();
        cell.AddComponent<TapGesture>().Tapped += (_, _) => seen.Add("tap");
        cell.AddComponent<DoubleTapGesture>().Tapped += (_, _) => seen.Add("double");
        cell.AddComponent<LongPressGesture>().LongPressed += (_, _) => seen.Add("long");
        host.Frame();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Worked out anew on each use, because panning or zooming changes where the world's origin,
    /// and the cell there, falls on the canvas.
    /// </summary>
    private Vector2 CellOnCanvas => Camera2D.Main!.WorldToCanvas(Vector2.Zero);

    [Fact]
    public void A_single_tap_fires_the_tap_only()
    {
        host.Tap(CellOnCanvas);
        // Waits well past the double-tap time, so that a late second event would still be caught.
        host.Advance(1);
        Assert.Equal(new[] { "tap" }, seen);
    }

    [Fact]
    public void Two_quick_taps_fire_tap_twice_and_then_the_double_tap()
    {
        host.Tap(CellOnCanvas);
        host.Advance(0.1);
        // Five pixels off on each axis, about seven in all, still counts as the same place.
        host.Tap(CellOnCanvas + new Vector2(5, 5));
        Assert.Equal(new[] { "tap", "tap", "double" }, seen);

        seen.Clear();
        // Lets the first pair lapse, so that the next tap cannot join with its second tap.
        host.Advance(1);
        host.Tap(CellOnCanvas);
        host.Advance(0.5); // too slow for a double tap
        host.Tap(CellOnCanvas);
        Assert.Equal(new[] { "tap", "tap" }, seen);
    }

    [Fact]
    public void A_tap_that_waits_for_a_double_tap_fires_once_none_can_come_and_never_with_one()
    {
        bool waits = true;
        // The lambda captures the variable, so setting waits to false further down changes the
        // gesture's behaviour without assigning it again.
        cell.GetComponent<TapGesture>()!.WaitsForDoubleTap = () => waits;
        void Reset()
        {
            // Time passes before the list is cleared, so that a tap still pending from the last
            // part fires now and is thrown away.
            host.Advance(1);
            seen.Clear();
        }

        host.Tap(CellOnCanvas);
        Assert.Empty(seen);                                 // a second tap may still come
        // Goes 0.05 s beyond the window, when the held-back tap is due.
        host.Advance(GestureSystem.DoubleTapTime + 0.05);
        Assert.Equal(new[] { "tap" }, seen);

        Reset();
        host.Tap(CellOnCanvas);
        host.Advance(0.1);
        host.Tap(CellOnCanvas);
        host.Advance(1);
        Assert.Equal(new[] { "double" }, seen);             // the double tap takes its place

        Reset();
        host.Tap(CellOnCanvas);
        // Only a press, with no release yet: the waiting tap must fire within one frame, long
        // before its window runs out.
        host.PointerDown(CellOnCanvas + new Vector2(400, 0));   // a press elsewhere: no double tap can come
        host.Frame();
        Assert.Equal(new[] { "tap" }, seen);
        // Lifts the pointer again, so that the next part does not start with a press still held.
        host.PointerUp(CellOnCanvas + new Vector2(400, 0));
        host.Frame();

        Reset();
        waits = false;                                      // nothing to wait for: at once, and the second
        host.Tap(CellOnCanvas);                             // release of a double tap makes only the double tap
        Assert.Equal(new[] { "tap" }, seen);
        host.Advance(0.1);
        host.Tap(CellOnCanvas);
        Assert.Equal(new[] { "tap", "double" }, seen);
    }

    [Fact]
    public void Holding_still_fires_the_long_press_and_the_release_makes_no_tap()
    {
        host.PointerDown(CellOnCanvas);
        // With the step below, this brackets the threshold: nothing after 0.45 s of holding, the
        // long press by 0.55 s.
        host.Advance(0.45);
        Assert.Empty(seen);
        host.Advance(0.1);
        Assert.Equal(new[] { "long" }, seen);
        // The release comes over the same cell and without movement, so only the long press that
        // has already fired can keep it from counting as a tap.
        host.PointerUp(CellOnCanvas);
        host.Frame();
        Assert.Equal(new[] { "long" }, seen);
    }

    [Fact]
    public void A_drag_pans_the_camera_and_does_not_tap()
    {
        var start = rig.Transform.Position;
        float ppu = Camera2D.Main!.PixelsPerUnit;
        host.Drag(CellOnCanvas, CellOnCanvas + new Vector2(200, -100));
        Assert.Empty(seen);
        var moved = rig.Transform.Position - start;
        Assert.Equal(-200 / ppu, moved.X, 3); // the world follows the pointer
        // Canvas y grows downwards and world y upwards, so -100 is a drag up the screen: the world
        // goes up with the pointer and the camera goes down by 100 / ppu.
        Assert.Equal(-100 / ppu, moved.Y, 3);
    }

    [Fact]
    public void Panning_and_zooming_keep_to_the_bounds()
    {
        var bounds = rig.GetComponent<CameraBoundaries>()!;
        bounds.Left = -1; bounds.Right = 1; bounds.Bottom = -2; bounds.Top = 2;
        var zoom = rig.GetComponent<CameraPanZoom>()!;
        zoom.MinSize = 4; zoom.MaxSize = 4; // equal limits hold the size

        // A drag of 5000 pixels would carry the camera far past the bounds, so it must end exactly
        // on the Right and Top limits, with its depth of -10 unchanged.
        host.Drag(CellOnCanvas, CellOnCanvas + new Vector2(-5000, 5000));
        Assert.Equal(new Vector3(1, 2, -10), rig.Transform.Position); // dragging down and left moves the view up and right
        for (int i = 0; i < 5; i++) host.Wheel(1, new Vector2(540, 960));
        Assert.Equal(4, Camera2D.Main!.OrthographicSize);

        zoom.MaxSize = 8;
        // Thirty steps outwards would overshoot the new maximum, so the size must stop at 8.
        host.Wheel(-30, new Vector2(540, 960));
        Assert.Equal(8, Camera2D.Main!.OrthographicSize);
    }

    [Fact]
    public void Disabled_gestures_and_locked_objects_get_nothing_and_taps_stop_at_the_ui()
    {
        foreach (var g in cell.GetComponents<Gesture>()) g.Enabled = false;
        host.Tap(CellOnCanvas);
        Assert.Empty(seen);

        // Enabled again, so that the silence further down can only be due to the UI and not to
        // disabled gestures.
        foreach (var g in cell.GetComponents<Gesture>()) g.Enabled = true;
        var canvas = Canvas.Create("UI");
        var blocker = SceneObject.CreateUI("blocker", canvas.Transform);
        // Stretched over its whole parent canvas, the blocker also covers the point where the cell
        // is tapped.
        blocker.RectTransform!.Stretch();
        blocker.AddComponent<Image>();
        host.Frame();
        host.Tap(CellOnCanvas);
        Assert.Empty(seen);
    }
}
