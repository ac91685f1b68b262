/*
 * Checks SecondsToNextFrame, which tells in real seconds how soon the engine needs another frame:
 * 0 means now, infinity means that nothing timed is waiting. The constructor sets up a host with
 * an empty scene and a Steps behaviour and runs one frame. Each test then schedules work and reads
 * the answer, either at once, after time has passed, or after work ended on another thread.
 */
using System.Collections;
using System.Numerics;
using Korvelin.Engine;
using Korvelin.Engine.Hosting;

namespace Korvelin.Engine.Tests;

/// <summary>When the engine next needs a frame: what a window that sleeps on a still screen wakes for.</summary>
public class NextFrameTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Steps steps;

    public NextFrameTests()
    {
        // The "a scene to load" case asks for this scene by name, and an unregistered name would
        // be refused.
        host.Engine.Scenes.Register(new EmptyScene());
        steps = new SceneObject("steps").AddComponent<Steps>();
        // Takes the new behaviour past its first frame, so the tests measure what they schedule
        // themselves.
        host.Frame();
    }

    public void Dispose() => host.Dispose();

    private sealed class EmptyScene : ISceneBuilder
    {
        public string SceneName => "Empty";
        public void Build() { }
    }

    public sealed class Steps : Behaviour
    {
        /// <summary>
        /// Empty on purpose of timing alone: Invoke and InvokeRepeating find it by its name.
        /// </summary>
        public void Ping() { }

        /// <summary>
        /// Yields the given object once and ends, so one routine serves for each kind of wait; null
        /// stands for the next frame.
        /// </summary>
        public IEnumerator WaitFor(object wait)
        {
            yield return wait;
        }
    }

    /// <summary>
    /// The rows hold delegates, which run later against the host of the test at hand. Game-time
    /// delays are converted to real time: 1 s at half speed is 1 / 0.5 = 2 s, and at scale 0 it
    /// never falls due. The pointer row runs a frame itself, so that the held pointer is what asks
    /// for the next one, not the queued event.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost, Steps>, double> Schedules => new()
    {
        // what is scheduled, and in how many real seconds the next frame is needed
        { "nothing", (_, _) => { }, double.PositiveInfinity },
        { "a delayed call in 2 s", (_, s) => s.Invoke(nameof(Steps.Ping), 2), 2 },
        { "a delayed call in 1 s of game time at half speed", (_, s) => { Time.TimeScale = 0.5f; s.Invoke(nameof(Steps.Ping), 1); }, 2 },
        { "a delayed call while game time stands still", (_, s) => { Time.TimeScale = 0; s.Invoke(nameof(Steps.Ping), 1); }, double.PositiveInfinity },
        { "a repeating call", (_, s) => s.InvokeRepeating(nameof(Steps.Ping), 0.25f, 1), 0.25 },
        { "a wait of 3 s of game time", (_, s) => s.StartRoutine(s.WaitFor(Wait.Seconds(3))), 3 },
        { "a wait of 1.5 s of real time, game time standing still", (_, s) => { Time.TimeScale = 0; s.StartRoutine(s.WaitFor(Wait.RealSeconds(1.5f))); }, 1.5 },
        { "a wait for a condition", (_, s) => s.StartRoutine(s.WaitFor(Wait.Until(() => false))), double.PositiveInfinity },
        { "a wait for the next frame", (_, s) => s.StartRoutine(s.WaitFor(null!)), double.PositiveInfinity },
        { "a wait for the end of the frame", (_, s) => s.StartRoutine(s.WaitFor(Wait.EndOfFrame())), 0 },
        { "a tween running", (_, _) => Tweens.Value(0, 1, 2, _ => { }), 0 },
        { "a tween that starts in 0.7 s", (_, _) => Tweens.Value(0, 1, 2, _ => { }).SetDelay(0.7f), 0.7 },
        { "a real-time tween's delay at time scale 0", (_, _) => { Time.TimeScale = 0; Tweens.Value(0, 1, 2, _ => { }).SetDelay(0.7f).SetUpdate(true); }, 0.7 },
        { "an answer in 0.4 s", (h, _) => h.Engine.MainThread.PostAfter(0.4, () => { }), 0.4 },
        { "an answer whose work still runs", (h, _) => h.Engine.MainThread.PostWhenDone(new TaskCompletionSource().Task, 0, () => { }), double.PositiveInfinity },
        { "an object destroyed in 3 s", (_, s) => EngineObject.Destroy(new SceneObject("doomed"), 3), 3 },
        { "a scene to load", (h, _) => h.Engine.Scenes.Load("Empty"), 0 },
        { "a key not yet taken", (h, _) => h.Engine.Input.QueueKey(Key.Enter), 0 },
        { "the pointer held down", (h, _) => { h.PointerDown(new Vector2(500, 500)); h.Frame(); }, 0 },
        { "the soonest of several", (h, s) => { s.Invoke(nameof(Steps.Ping), 5); s.StartRoutine(s.WaitFor(Wait.RealSeconds(1))); h.Engine.MainThread.PostAfter(3, () => { }); }, 1 },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void The_next_frame_is_needed_when_the_first_scheduled_thing_falls_due(string what, Action<HeadlessHost, Steps> schedule, double seconds)
    {
        schedule(host, steps);
        double next = host.Engine.SecondsToNextFrame();
        // Equality is tested first for the infinite cases: infinity minus infinity is NaN, which
        // fails the tolerance check. The tolerance covers delays given as float, such as 0.7f.
        Assert.True(next == seconds || Math.Abs(next - seconds) < 1e-4, $"{what}: {next} s, not {seconds} s");
    }

    [Fact]
    public void The_wait_shrinks_as_time_passes_and_ends_when_the_step_ran()
    {
        steps.Invoke(nameof(Steps.Ping), 2);
        host.Advance(0.5);
        Assert.Equal(1.5, host.Engine.SecondsToNextFrame(), 3);
        // Together 0.5 + 1.6 = 2.1 s have passed, beyond the 2 s delay, so the call has run and
        // nothing else is waiting.
        host.Advance(1.6);
        Assert.Equal(double.PositiveInfinity, host.Engine.SecondsToNextFrame());
    }

    [Fact]
    public void Work_ending_on_another_thread_says_so_and_its_answer_is_then_due()
    {
        var work = new TaskCompletionSource();
        host.Engine.MainThread.PostWhenDone(work.Task, 0, () => { });
        using var posted = new ManualResetEventSlim();
        // Subscribed before the work is finished, since a signal raised earlier would be missed
        // and the wait below would time out.
        host.Engine.MainThread.Posted += posted.Set;

        Task.Run(work.SetResult);

        Assert.True(posted.Wait(TimeSpan.FromSeconds(10)), "the end of the work was not told");
        // No frame has run since the work ended, so its answer is still waiting and a frame is
        // needed at once.
        Assert.Equal(0, host.Engine.SecondsToNextFrame());
    }
}
