/*
 * Feeds raw input, language changes and window events to a HeadlessHost and checks what behaviours
 * and listeners see of them. Queued keys, text and pointer events become visible during the next
 * host.Frame and are gone in the one after, so tests check before and after each frame. Focus,
 * background and quit calls reach behaviours without waiting for a frame, and PauseProbe records
 * them as words in order.
 */
using System.Numerics;
using Korvelin.Engine;
using Korvelin.Engine.Hosting;

namespace Korvelin.Engine.Tests;

public class LocalizationAndInputTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private class BackListener : Behaviour
    {
        public int Backs;
        public string Typed = "";
        protected internal override void Update()
        {
            // Counts frames in which the key reads as down, so a press that lingered into a second
            // frame would show as 2.
            if (Input.BackKeyDown) Backs++;
            Typed += Input.TypedText;
        }
    }

    [Fact]
    public void Raw_input_is_queued_and_seen_only_in_the_next_frame()
    {
        var l = new SceneObject("l").AddComponent<BackListener>();
        host.Frame();
        host.Engine.Input.QueueKey(Key.Back);
        host.Engine.Input.QueueText("سلام");
        host.Engine.Input.QueuePointer(PointerAction.Down, new Vector2(10, 20));
        Assert.Equal(0, l.Backs);
        host.Frame();
        Assert.Equal(1, l.Backs);
        Assert.Equal("سلام", l.Typed);
        // The pointer stays held because no release was queued, whereas the event that pressed it
        // is listed for one frame only.
        Assert.True(host.Engine.Input.PointerHeld);
        Assert.Single(host.Engine.Input.PointerEvents);
        host.Frame();
        Assert.Equal(1, l.Backs);
        Assert.Empty(host.Engine.Input.PointerEvents);
    }

    [Fact]
    public void Language_change_raises_the_event_once_and_rejects_unknown_names()
    {
        var loc = host.Engine.Localization;
        var seen = new List<string>();
        loc.LanguageChanged += seen.Add;
        Assert.Equal("Persian", loc.CurrentLanguage);
        loc.SetLanguage("English");
        // Setting the current language again is no change, so the list of raised events keeps a
        // single "English".
        loc.SetLanguage("English");
        Assert.Equal(new[] { "English" }, seen);
        Assert.Throws<ArgumentException>(() => loc.SetLanguage("French"));
    }

    /// <summary>
    /// Writes pause and focus as different words, so a lost focus wrongly reported as a pause would
    /// show in the list.
    /// </summary>
    private class PauseProbe : Behaviour
    {
        public readonly List<string> Seen = new();
        protected internal override void OnApplicationPause(bool paused) => Seen.Add(paused ? "pause" : "resume");
        protected internal override void OnApplicationQuit() => Seen.Add("quit");
        protected internal override void OnApplicationFocus(bool focused) => Seen.Add(focused ? "focus back" : "focus lost");
    }

    [Fact]
    public void Losing_the_focus_saves_the_stores_but_is_not_going_to_the_background()
    {
        var p = new SceneObject("p").AddComponent<PauseProbe>();
        var background = new List<bool>();
        host.Engine.BackgroundChanged += background.Add;
        host.Frame();
        var fresh = new SceneObject("fresh").AddComponent<PauseProbe>();   // not yet past its first frame
        // Gives the store a value to write; the file is expected as soon as the focus is lost,
        // with no frame in between.
        Prefs.SetInt("x", 1);
        host.LoseFocus();
        // The repeated call must not be reported again: p sees one "focus lost".
        host.LoseFocus();
        Assert.True(File.Exists(host.Engine.Prefs.FilePath));
        host.RegainFocus();

        Assert.Equal(new[] { "focus lost", "focus back" }, p.Seen);
        Assert.Empty(fresh.Seen);
        Assert.Empty(background);
        Assert.False(host.Engine.InBackground);
    }

    [Fact]
    public void Every_key_press_of_a_frame_is_seen_in_order_with_its_modifiers()
    {
        host.Frame();
        host.Engine.Input.QueueKey(Key.Left, KeyModifiers.Shift);
        host.Engine.Input.QueueKey(Key.V, KeyModifiers.Control);
        host.Engine.Input.QueueKey(Key.Left);
        host.Frame();
        // Both presses of Left are kept as separate entries, the second with no modifiers, so
        // Shift from the first does not carry over.
        Assert.Equal(new[] { new KeyPress(Key.Left, KeyModifiers.Shift), new KeyPress(Key.V, KeyModifiers.Control), new KeyPress(Key.Left, KeyModifiers.None) },
            host.Engine.Input.KeyPresses);
        Assert.True(host.Engine.Input.GetKeyDown(Key.V));
        host.Frame();
        Assert.Empty(host.Engine.Input.KeyPresses);
    }

    [Fact]
    public void Background_return_and_quit_reach_every_active_behaviour_and_save_the_stores()
    {
        var p = new SceneObject("p").AddComponent<PauseProbe>();
        host.Frame();
        Prefs.SetInt("x", 1);
        host.GoToBackground();
        // Going to the background twice still gives one "pause".
        host.GoToBackground();
        Assert.True(File.Exists(host.Engine.Prefs.FilePath));
        host.ReturnFromBackground();
        // Quit reaches the behaviour before the call returns, as the list is checked without
        // another frame.
        host.Engine.Quit();
        Assert.Equal(new[] { "pause", "resume", "quit" }, p.Seen);
    }
}
