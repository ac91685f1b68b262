/*
 * Checks when timed work runs: routines, calls delayed by name, work posted to the main thread,
 * and the clock behind them. xUnit builds a new instance for each test, so each has its own host,
 * disposed afterwards. The tests move the engine on with host.Frame, by frames, or host.Advance,
 * by seconds. Runner leaves traces in Log and Hits, which the tests read between steps to learn
 * what ran by then.
 */
using System.Collections;
using Korvelin.Engine;
using Korvelin.Engine.Hosting;

namespace Korvelin.Engine.Tests;

public class TimedStepTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private class Runner : Behaviour
    {
        public readonly List<string> Log = new();
        public int Hits;

        public IEnumerator Waits(Wait wait, string tag)
        {
            yield return wait;
            Log.Add(tag);
        }

        public IEnumerator Outer()
        {
            Log.Add("outer start");
            yield return Inner();
            Log.Add("outer end");
        }

        private IEnumerator Inner()
        {
            Log.Add("inner start");
            yield return null;
            Log.Add("inner end");
        }

        public IEnumerator Forever()
        {
            // Hits goes up before the wait, so the start itself counts one and each later frame
            // one more: after three frames it is 4.
            while (true) { Hits++; yield return null; }
        }

        public void Ping() => Log.Add("ping@" + Time.FrameCount);
    }

    private Runner MakeRunner() => new SceneObject("r").AddComponent<Runner>();

    [Fact]
    public void Game_time_waits_freeze_at_time_scale_zero_while_real_time_waits_go_on()
    {
        var r = MakeRunner();
        host.Frame();
        Time.TimeScale = 0;
        r.StartRoutine(r.Waits(Wait.Seconds(1), "game"));
        r.StartRoutine(r.Waits(Wait.RealSeconds(1), "real"));
        // Two real seconds pass while game time gains nothing, so only the real-time wait runs
        // out.
        host.Advance(2);
        Assert.Equal(new[] { "real" }, r.Log);

        Time.TimeScale = 1;
        // The game wait still has its whole second to go; the extra 0.1 leaves a margin for frame
        // steps.
        host.Advance(1.1);
        Assert.Equal(new[] { "real", "game" }, r.Log);
    }

    [Fact]
    public void Nested_steps_conditions_and_end_of_frame()
    {
        var r = MakeRunner();
        host.Frame();
        r.StartRoutine(r.Outer());
        Assert.Equal(new[] { "outer start", "inner start" }, r.Log); // runs at once up to the first wait
        // One frame gives both entries: when Inner ends, Outer goes on in that same frame.
        host.Frame();
        Assert.Equal(new[] { "outer start", "inner start", "inner end", "outer end" }, r.Log);

        bool flag = false;
        r.Log.Clear();
        r.StartRoutine(r.Waits(Wait.Until(() => flag), "until"));
        r.StartRoutine(r.Waits(Wait.EndOfFrame(), "eof"));
        // The condition is false through all three frames, so only the end-of-frame wait finishes.
        host.Frame(3);
        Assert.Equal(new[] { "eof" }, r.Log);
        flag = true;
        host.Frame();
        Assert.Equal(new[] { "eof", "until" }, r.Log);
    }

    [Fact]
    public void Steps_stop_by_handle_and_with_their_component()
    {
        var r = MakeRunner();
        host.Frame();
        var handle = r.StartRoutine(r.Forever());
        host.Frame(3);
        Assert.Equal(4, r.Hits);
        r.StopRoutine(handle);
        Assert.False(handle.IsRunning);
        host.Frame(3);
        Assert.Equal(4, r.Hits);

        var again = r.StartRoutine(r.Forever());
        // Disabling ends the routine for good. Enabling does not resume it, so Hits gains only the
        // one from the start: 4 + 1 = 5.
        r.Enabled = false;
        r.Enabled = true;
        host.Frame(3);
        Assert.False(again.IsRunning);
        Assert.Equal(5, r.Hits);

        var third = r.StartRoutine(r.Forever());
        EngineObject.Destroy(r.SceneObject);
        host.Frame(2);
        Assert.False(third.IsRunning);
    }

    [Fact]
    public void Delayed_calls_by_name_run_once_and_can_be_cancelled()
    {
        var r = MakeRunner();
        host.Frame();
        r.Invoke(nameof(Runner.Ping), 1f);
        Assert.True(r.IsInvoking(nameof(Runner.Ping)));
        // Just past the delay, the call has run once and its name no longer counts as pending.
        host.Advance(1.05);
        Assert.Single(r.Log);
        Assert.False(r.IsInvoking(nameof(Runner.Ping)));

        r.Invoke(nameof(Runner.Ping), 1f);
        r.CancelInvoke(nameof(Runner.Ping));
        Assert.False(r.IsInvoking(nameof(Runner.Ping)));
        host.Advance(2);
        Assert.Single(r.Log);

        Log.ClearHistory();
        // An unknown name is reported by Invoke itself, not when the delay ends: no frame runs
        // before the check.
        r.Invoke("NoSuchMethod", 1f);
        Assert.True(Engine.Log.Contains("no parameterless method named NoSuchMethod", LogLevel.Error));
    }

    [Fact]
    public void Asynchronous_answers_are_never_delivered_inside_the_call()
    {
        host.Frame();
        var got = new List<long>();
        long askedAt = Time.FrameCount;
        host.Engine.MainThread.Post(() => got.Add(Time.FrameCount));
        // Post only queues: the list stays empty until the next frame, number askedAt + 1.
        Assert.Empty(got);
        host.Engine.MainThread.PostAfter(0.5, () => got.Add(Time.FrameCount));
        host.Frame();
        Assert.Equal(new[] { askedAt + 1 }, got);
        host.Advance(0.6);
        Assert.Equal(2, got.Count);

        // An answer posted while answers are delivered waits for a later frame.
        got.Clear();
        host.Engine.MainThread.Post(() => host.Engine.MainThread.Post(() => got.Add(Time.FrameCount)));
        host.Frame();
        Assert.Empty(got);
        host.Frame();
        Assert.Single(got);
    }

    [Fact]
    public void Wall_clock_and_time_of_frame_come_from_the_injected_clock()
    {
        var start = host.Clock.UtcNow;
        host.Clock.LocalZone = TimeZoneInfo.CreateCustomTimeZone("Tehran", TimeSpan.FromHours(3.5), "Tehran", "Tehran");
        host.Advance(10);
        Assert.Equal(start.AddSeconds(10), Time.UtcNow);
        Assert.Equal(Time.UtcNow.AddHours(3.5), Time.LocalNow);
        Assert.Equal(10, Time.RealTime, 3);
        // Ten seconds at 60 frames a second; no frame ran before Advance here, so the count is
        // exactly 600.
        Assert.Equal(600, Time.FrameCount);
    }
}
