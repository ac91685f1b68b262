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
        loc.SetLanguage("English");
        Assert.Equal(new[] { "English" }, seen);
        Assert.Throws<ArgumentException>(() => loc.SetLanguage("French"));
    }

    private class PauseProbe : Behaviour
    {
        public readonly List<string> Seen = new();
        protected internal override void OnApplicationPause(bool paused) => Seen.Add(paused ? "pause" : "resume");
        protected internal override void OnApplicationQuit() => Seen.Add("quit");
    }

    [Fact]
    public void Background_return_and_quit_reach_every_active_behaviour_and_save_the_stores()
    {
        var p = new SceneObject("p").AddComponent<PauseProbe>();
        host.Frame();
        Prefs.SetInt("x", 1);
        host.GoToBackground();
        host.GoToBackground();
        Assert.True(File.Exists(host.Engine.Prefs.FilePath));
        host.ReturnFromBackground();
        host.Engine.Quit();
        Assert.Equal(new[] { "pause", "resume", "quit" }, p.Seen);
    }
}
