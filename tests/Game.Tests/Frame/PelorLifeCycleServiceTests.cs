/*
 * Checks that PelorLifeCycleService turns the app's pause, resume and quit notifications into its
 * two events and keeps a "paused" flag in Prefs ("1" or "0"). The constructor loads a menu scene
 * that creates the service, and StartMenu hooks handlers that write into the shared list raised. A
 * test then notifies the service directly through Probe or moves the host to the background and
 * back, and compares raised with the stored flag. The service outlives its scene, so a second load
 * or a restart has to be handled with care.
 */
using Korvelin.Engine;
using Korvelin.Engine.Hosting;

namespace Korvelin.Game.Tests.Frame;

public class PelorLifeCycleServiceTests : IDisposable
{
    private const string Key = "PelorLifeCycleServiceKey";
    private const string Menu = "MenuProbe";

    private readonly HeadlessHost host;
    private readonly List<string> raised = new();

    public PelorLifeCycleServiceTests()
    {
        host = new HeadlessHost(e => e.Scenes.Register(new MenuProbe()));
        StartMenu();
    }

    public void Dispose() => host.Dispose();

    private static Probe Service => (Probe)PelorLifeCycleService.Instance!;

    /// <summary>Passes the app's notifications on as the engine does, one call each.</summary>
    private sealed class Probe : PelorLifeCycleService
    {
        public void Notify(bool paused) => OnApplicationPause(paused);
    }

    /// <summary>A first scene that makes the service, as the menu does; loading it again makes a copy.</summary>
    private sealed class MenuProbe : ISceneBuilder
    {
        /// <summary>
        /// Static, so that a test can change it although the scene builder was registered earlier;
        /// Build reads it when the scene loads.
        /// </summary>
        public static bool EnableLog;
        public string SceneName => Menu;
        public void Build() => new SceneObject("LifeCycle").AddComponent(new Probe { enableLog = EnableLog });
    }

    /// <summary>
    /// The log choice is set before the load, since Build copies it into the new service. The list
    /// is cleared after the first frame, so events raised during start-up are not counted, and the
    /// handlers go on last.
    /// </summary>
    private void StartMenu(bool enableLog = false)
    {
        MenuProbe.EnableLog = enableLog;
        host.Engine.Scenes.LoadNow(Menu);
        host.Frame();
        raised.Clear();
        Service.onApplicationPause += () => raised.Add("pause");
        Service.onApplicationResume += () => raised.Add("resume");
    }

    /// <summary>
    /// The first two calls both raise "pause" and leave "1". The third finds "1", raises "resume"
    /// and stores "0"; the fourth finds "0" and raises nothing.
    /// </summary>
    [Fact]
    public void Two_pauses_raise_twice_then_only_the_first_resume_raises()
    {
        Service.Notify(true);
        Service.Notify(true);
        Assert.Equal("1", Prefs.GetString(Key));
        Service.Notify(false);
        Service.Notify(false);

        Assert.Equal(new[] { "pause", "pause", "resume" }, raised);
        Assert.Equal("0", Prefs.GetString(Key));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("0")]
    public void A_resume_without_a_recorded_pause_raises_and_stores_nothing(string? stored)
    {
        if (stored is not null) Prefs.SetString(Key, stored);
        host.GoToBackground();
        raised.Clear();
        // Going to the background has just written "1", so the case's own value is put back, or
        // the key removed, before the return reads it.
        if (stored is null) Prefs.DeleteKey(Key); else Prefs.SetString(Key, stored);

        host.ReturnFromBackground();

        Assert.Empty(raised);
        Assert.Equal(stored, Prefs.HasKey(Key) ? Prefs.GetString(Key) : null);
    }

    [Fact]
    public void The_flag_survives_a_restart_and_going_to_the_background_stores_it()
    {
        host.GoToBackground();
        Assert.Equal(new[] { "pause" }, raised);
        host.CrashAndRestart();
        // The crash comes after the pause, so a flag found here was stored at the pause and not at
        // an orderly quit.
        Assert.Equal("1", Prefs.GetString(Key));
    }

    [Fact]
    public void Returning_to_the_first_scene_makes_a_copy_that_destroys_itself()
    {
        var first = Service;
        // Loads the scene without StartMenu, which would hook the handlers onto the surviving
        // first service a second time.
        host.Engine.Scenes.LoadNow(Menu);
        host.Frame();

        Assert.Same(first, PelorLifeCycleService.Instance);
        Assert.Same(first, PelorApp.Services.Get<IPelorLifeCycleService>());
        Assert.Single(SceneObject.FindAll<PelorLifeCycleService>());
        host.Engine.Quit();
        Assert.Equal(new[] { "pause" }, raised); // the copy never subscribed to the quitting event
    }

    [Fact]
    public void Quitting_runs_the_pause_step_after_the_quit_notification()
    {
        host.Engine.Quit();
        Assert.Equal(new[] { "pause" }, raised);
        Assert.Equal("1", Prefs.GetString(Key));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Log_hooks_are_added_only_with_enableLog(bool enableLog)
    {
        // The constructor has already made a service with logging off, and a second one would
        // destroy itself, so a new process is needed before enableLog can take effect.
        host.Restart();
        StartMenu(enableLog);
        Log.ClearHistory();

        // The default empty handler, the test's own, and the log hook when asked for.
        Assert.Equal(enableLog ? 3 : 2, Service.onApplicationPause!.GetInvocationList().Length);
        host.GoToBackground();
        host.ReturnFromBackground();
        Assert.Equal(new[] { "pause", "resume" }, raised);
        Assert.Equal(enableLog, Log.Contains(" LifeCycleService Quitting"));
        Assert.Equal(enableLog, Log.Contains("LifeCycleService Resuming"));
    }
}
