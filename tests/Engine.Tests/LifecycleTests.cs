/*
 * Drives a HeadlessHost frame by frame and checks when the engine calls behaviours, along with
 * scene loading, lookup, templates and transforms. Most order tests use Probe, which appends
 * "tag.callback" to the static list Calls, so one list shows the order across objects. The
 * constructor empties that list before each test, and Dispose shuts down the host that the test
 * instance created. Creation, Enabled and SetActive act at once, while Start, updates and the
 * teardown of destroyed objects need a call to host.Frame, so the place of that call in a test
 * matters.
 */
using Korvelin.Engine;
using Korvelin.Engine.Hosting;

namespace Korvelin.Engine.Tests;

public class LifecycleTests : IDisposable
{
    /// <summary>
    /// Static because the nested behaviours hold no reference to the test instance. Sharing it
    /// works as xUnit runs the tests of one class one after another.
    /// </summary>
    private static readonly List<string> Calls = new();
    private readonly HeadlessHost host = new();

    public LifecycleTests() => Calls.Clear();
    public void Dispose() => host.Dispose();

    private class Probe : Behaviour
    {
        public string Tag = "";
        /// <summary>
        /// Runs after the Update entry is logged, so whatever it creates or destroys shows up
        /// behind that entry.
        /// </summary>
        public Action<Probe>? OnUpdate;
        protected internal override void Awake() => Calls.Add(Tag + ".Awake");
        protected internal override void OnEnable() => Calls.Add(Tag + ".OnEnable");
        protected internal override void Start() => Calls.Add(Tag + ".Start");
        protected internal override void Update() { Calls.Add(Tag + ".Update"); OnUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => Calls.Add(Tag + ".LateUpdate");
        protected internal override void OnDisable() => Calls.Add(Tag + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Tag + ".OnDestroy");
    }

    /// <summary>
    /// Tag is set before AddComponent because Awake and OnEnable run inside that call on an active
    /// object; set afterwards, the log would read ".Awake". Without a given object, a new one named
    /// after the tag is made.
    /// </summary>
    private static Probe Make(string tag, SceneObject? on = null)
    {
        var o = on ?? new SceneObject(tag);
        var p = new Probe { Tag = tag };
        o.AddComponent(p);
        return p;
    }

    [Fact]
    public void Callbacks_run_in_documented_order_including_objects_made_during_a_frame()
    {
        var a = Make("a");
        a.OnUpdate = self =>
        {
            // Awake and OnEnable of b run inside this call, between a.Update and a.LateUpdate, but
            // its Start, Update and LateUpdate wait for frame 2.
            if (Time.FrameCount == 1) Make("b");
            if (Time.FrameCount == 3) EngineObject.Destroy(self.SceneObject);
        };
        host.Frame(3);

        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable",
            // frame 1
            "a.Start", "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate",
            // frame 2: b starts before any update of that frame
            "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
            // frame 3: a destroys itself in Update; no later callbacks, teardown at frame end
            "a.Update", "b.Update", "b.LateUpdate", "a.OnDisable", "a.OnDestroy",
        }, Calls);
    }

    // Behaviours that have only some callbacks: the world calls just those, in the same order as ever.
    private class UpdateOnly : Behaviour
    {
        public string Tag = "";
        protected internal override void Update() => Calls.Add(Tag + ".Update");
    }

    /// <summary>
    /// Declares no callback itself: the engine has to find the Update that the base class
    /// overrides.
    /// </summary>
    private sealed class InheritsUpdate : UpdateOnly { }

    /// <summary>
    /// Has no OnEnable, Start or update callbacks, so it leaves a gap in the log where a Probe
    /// would have entries.
    /// </summary>
    private sealed class Passive : Behaviour
    {
        public string Tag = "";
        protected internal override void Awake() => Calls.Add(Tag + ".Awake");
        protected internal override void OnDisable() => Calls.Add(Tag + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Tag + ".OnDestroy");
    }

    private sealed class AppOnly : Behaviour
    {
        protected internal override void OnApplicationPause(bool paused) => Calls.Add("app.Pause " + paused);
        protected internal override void OnApplicationQuit() => Calls.Add("app.Quit");
    }

    [Fact]
    public void Behaviours_with_only_some_callbacks_get_exactly_those_at_their_usual_times()
    {
        var a = Make("a");
        a.OnUpdate = _ =>
        {
            // Made during the update walk: its first Update is next frame's, though it has no Start.
            if (Time.FrameCount == 1) new SceneObject("late").AddComponent(new UpdateOnly { Tag = "late" });
        };
        new SceneObject("inherits").AddComponent(new InheritsUpdate { Tag = "inherits" });
        var passive = new SceneObject("passive").AddComponent(new Passive { Tag = "passive" });
        new SceneObject("app").AddComponent(new AppOnly());
        host.Frame(2);
        // Logs passive.OnDisable right away. The Destroy below therefore adds only
        // passive.OnDestroy at the end of the next frame, not a second OnDisable.
        passive.Enabled = false;
        // The pause call arrives during this statement, before the next frame. That frame still
        // runs the updates although the engine is in the background.
        host.Engine.SetBackground(true);
        EngineObject.Destroy(passive.SceneObject);
        host.Frame();

        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable", "passive.Awake",
            "a.Start", "a.Update", "inherits.Update", "a.LateUpdate",
            "a.Update", "inherits.Update", "late.Update", "a.LateUpdate",
            "passive.OnDisable", "app.Pause True",
            "a.Update", "inherits.Update", "late.Update", "a.LateUpdate", "passive.OnDestroy",
        }, Calls);
    }

    [Fact]
    public void A_board_of_objects_torn_down_together_keeps_creation_order_for_the_survivors()
    {
        // A parent with many children, one destroyed before its first frame, others while the rest run.
        var board = new SceneObject("board");
        // ToList matters: Select is lazy, so walking the query again would create another forty
        // objects instead of returning these.
        var cells = Enumerable.Range(0, 40).Select(i => Make("c" + i, new SceneObject("c" + i, board.Transform))).ToList();
        var keeper = Make("keeper");
        // c3 has already had Awake and OnEnable when it was made. Destroyed before any frame, it
        // gets no Start, yet its OnDestroy still runs at the end of the frame.
        EngineObject.Destroy(cells[3].SceneObject);
        host.Frame();
        Assert.DoesNotContain("c3.Start", Calls);
        Assert.Contains("c3.OnDestroy", Calls);

        Calls.Clear();
        EngineObject.Destroy(board);
        // Made between the Destroy call and the teardown at the end of the frame, so the removal
        // of the board's children must not disturb its place after keeper.
        var late = Make("late");
        host.Frame();
        // Children go before their parent's own components, each child disabled then destroyed.
        var teardown = Calls.Where(c => c.EndsWith(".OnDisable") || c.EndsWith(".OnDestroy")).ToList();
        // Expects 78 entries from the 39 remaining cells, in pairs: c0.OnDisable, c0.OnDestroy,
        // c1.OnDisable and so on, with c3 left out because it went in the first frame. The filter
        // above drops the update entries of the same frame.
        Assert.Equal(cells.Where((_, i) => i != 3).SelectMany(c => new[] { c.Tag + ".OnDisable", c.Tag + ".OnDestroy" }), teardown);
        Assert.Equal(0, board.Transform.ChildCount);

        Calls.Clear();
        host.Frame();
        // The survivors run in creation order, and with no Start entries: late had its Start in
        // the frame that tore the board down.
        Assert.Equal(new[] { "keeper.Update", "late.Update", "keeper.LateUpdate", "late.LateUpdate" }, Calls);
        Assert.Equal(2, host.Engine.World.BehaviourCount);
    }

    [Fact]
    public void Inactive_object_wakes_only_when_activated_and_disabling_stops_updates()
    {
        var o = new SceneObject("o");
        // Has to come before the component is added; on an active object AddComponent would run
        // Awake at once.
        o.SetActive(false);
        var p = Make("p", o);
        host.Frame();
        Assert.Empty(Calls);

        // Runs Awake and OnEnable, and the next frame adds Start, Update and LateUpdate.
        o.SetActive(true);
        host.Frame();
        // Logs OnDisable immediately, and the frame after it adds nothing.
        p.Enabled = false;
        host.Frame();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate", "p.OnDisable" }, Calls);
    }

    private class Singleton : Behaviour
    {
        /// <summary>
        /// Static, so it outlives the host of the test that set it; the test clears it before
        /// making the first copy.
        /// </summary>
        public static Singleton? instance;
        protected internal override void Awake()
        {
            // The comparison also treats a destroyed object as null, so a copy made after the
            // first one was destroyed could take its place. Here the first is alive, and the
            // second destroys itself while AddComponent is still running.
            if (instance != null) { Destroy(SceneObject); return; }
            instance = this;
        }
    }

    private class Watcher : Behaviour
    {
        public readonly List<bool> SeenAbsent = new();
        /// <summary>
        /// Looks in LateUpdate, after the updates of the frame, so a Destroy made in Update is
        /// already visible in the same frame.
        /// </summary>
        protected internal override void LateUpdate() => SeenAbsent.Add(Singleton.instance == null);
    }

    [Fact]
    public void Destroyed_singleton_reads_as_absent_at_once_and_after()
    {
        Singleton.instance = null;
        var first = new SceneObject("first").AddComponent<Singleton>();
        var second = new SceneObject("second").AddComponent<Singleton>();
        Assert.Same(first, Singleton.instance);
        Assert.True(second.IsDestroyed); // the later copy removed itself in its creation step
        Assert.True(second == null);

        var watcher = new SceneObject("w").AddComponent<Watcher>();
        var killer = Make("k");
        killer.OnUpdate = _ => { if (Time.FrameCount == 2) EngineObject.Destroy(first.SceneObject); };
        host.Frame(3);

        // Frame 1 finds the singleton. In frame 2 the killer's Update destroys it, and LateUpdate
        // reads it as absent although teardown waits for the end of the frame. Frame 3 still reads
        // it as absent.
        Assert.Equal(new[] { false, true, true }, watcher.SeenAbsent);
        Assert.Null(SceneObject.Find("first"));
    }

    /// <summary>
    /// Lets a test describe a scene as a name and a delegate that creates its objects when the
    /// scene is built.
    /// </summary>
    private class Builder(string name, Action build) : ISceneBuilder
    {
        public string SceneName => name;
        public void Build() => build();
    }

    private class Counter : Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void Kept_objects_survive_a_scene_load_with_their_state_and_others_are_destroyed()
    {
        host.Engine.Scenes.Register(new Builder("One", () => new SceneObject("local").AddComponent<Counter>()));
        host.Engine.Scenes.Register(new Builder("Two", () => new SceneObject("fresh")));
        host.LoadScene("One");
        var kept = new SceneObject("kept");
        var counter = kept.AddComponent<Counter>();
        new SceneObject("child", kept.Transform);
        // Marking the parent is enough: the child is not marked, and is still found under it after
        // the load.
        EngineObject.DontDestroyOnLoad(kept);
        // The reference is kept across the load so that the test can check that it then compares
        // equal to null.
        var local = SceneObject.Find("local")!;
        host.Frame(5);

        Scenes.Load("Two");
        Assert.Equal("One", Scenes.ActiveScene); // the load waits for the end of the frame
        host.Frame();

        Assert.Equal("Two", Scenes.ActiveScene);
        Assert.True(local == null);
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.Same(kept, SceneObject.Find("kept"));
        Assert.NotNull(kept.Transform.Find("child"));
        // Five frames before the load and the one that ends with it: the kept counter still
        // updates in the loading frame and is not reset.
        Assert.Equal(6, counter.Updates);
        // The new scene was loaded at the end of the last frame, so hardly any time has been
        // counted for it.
        Assert.True(Time.SinceSceneLoad < 0.001);
    }

    [Fact]
    public void Unknown_scene_is_refused_with_a_log_line()
    {
        // Removes earlier lines, so that the error found below comes from this load.
        Log.ClearHistory();
        Scenes.Load("Nowhere");
        host.Frame();
        Assert.True(Log.Contains("no scene named \"Nowhere\"", LogLevel.Error));
    }

    [Fact]
    public void Find_by_name_and_path_skips_inactive_and_destroyed_objects()
    {
        var canvas = new SceneObject("Canvas");
        var panel = new SceneObject("Panel", canvas.Transform);
        var button = new SceneObject("Button", panel.Transform);
        Assert.Same(button, SceneObject.FindPath("Canvas/Panel/Button"));
        // The path is relative to the canvas, so it starts at Panel, while FindPath starts with
        // the root's own name.
        Assert.Same(button, canvas.Transform.Find("Panel/Button")!.SceneObject);

        panel.SetActive(false);
        // The button itself was not switched off; its inactive parent is what hides it from a
        // search by name.
        Assert.Null(SceneObject.Find("Button"));
        Assert.Same(button, SceneObject.FindPath("Canvas/Panel/Button")); // paths reach inactive objects

        panel.SetActive(true);
        // No frame runs after this, so both lookups have to skip the button before its teardown.
        EngineObject.Destroy(button);
        Assert.Null(SceneObject.Find("Button"));
        Assert.Null(canvas.Transform.Find("Panel/Button"));
    }

    [Fact]
    public void Templates_build_copies_with_the_clone_name()
    {
        // The delegate names its object plain "Number"; Instantiate is what makes it
        // "Number(Clone)".
        var template = new Template("Number", parent =>
        {
            var o = new SceneObject("Number", parent);
            o.AddComponent<Counter>();
            return o;
        });
        var a = template.Instantiate();
        var b = template.Instantiate();
        Assert.NotSame(a, b);
        Assert.Equal("Number(Clone)", a.Name);
        Assert.NotNull(b.GetComponent<Counter>());
    }

    [Fact]
    public void World_position_follows_parent_scale_rotation_and_reparenting_keeps_placement()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalScale = new(2, 2, 1);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new(1, 1, 0);
        // Parent position plus scaled offset: 10 + 2 × 1 = 12 and 0 + 2 × 1 = 2.
        Assert.Equal(new System.Numerics.Vector3(12, 2, 0), child.Transform.Position);

        // A quarter turn takes the scaled offset (2, 2) to (-2, 2), which gives x = 10 - 2 = 8 and
        // y = 0 + 2 = 2. The checks round to three decimals because the rotation is computed in
        // floating point.
        parent.Transform.LocalRotationZ = 90;
        var p = child.Transform.Position;
        Assert.Equal(8, p.X, 3);
        Assert.Equal(2, p.Y, 3);

        // Without its parent the child must still stand at (8, 2), so its local position can't
        // stay (1, 1).
        child.Transform.SetParent(null);
        Assert.Equal(8, child.Transform.Position.X, 3);
        Assert.Equal(2, child.Transform.Position.Y, 3);
    }
}
