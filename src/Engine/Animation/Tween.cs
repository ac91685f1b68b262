/*
 * Drives values towards a goal over time. A Tweens method reads the target's current value, wraps
 * the step from there to the goal in a callback, and adds a Tween holding it to the runner of the
 * current engine. TweenRunner.Step then advances the running tweens, and each turns its elapsed
 * time into progress, shapes it with Easing.Apply and hands the result to its callback. The
 * chained setters act on a tween already in the list, so set them before the next Step for them to
 * hold from the start. An ended tween is only marked by IsPlaying, and a later Step drops it.
 */
using System.Numerics;

namespace Korvelin.Engine;

/// <summary>
/// In curves start slowly, Out curves end slowly and InOut curves do both. InBack, OutBack and
/// OutElastic leave the range 0..1 on the way, so setters must bear values outside it.
/// </summary>
public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InBack, OutBack, OutElastic, OutBounce, InOutSine }

/// <summary>A running interpolation. It advances in the animation phase of each frame, in game time
/// unless <see cref="SetUpdate"/> asks for real time, and ends by completing or being killed.</summary>
public sealed class Tween
{
    /// <summary>
    /// Receives eased progress, not seconds: 0 is the start value and 1 the goal.
    /// </summary>
    private readonly Action<float> apply;
    private Action? onComplete;
    /// <summary>
    /// Includes the delay, so progress is measured from elapsed - Delay.
    /// </summary>
    private float elapsed;

    internal Tween(float duration, Action<float> apply)
    {
        Duration = MathF.Max(0, duration);
        this.apply = apply;
    }

    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool UsesRealTime { get; private set; }
    public object? Target { get; private set; }
    public bool IsPlaying { get; private set; } = true;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0, seconds); return this; }
    public Tween SetUpdate(bool realTime) { UsesRealTime = realTime; return this; }
    public Tween SetTarget(object target) { Target = target; return this; }
    /// <summary>
    /// Callbacks add up and run in the order added. They run on completion only, not after a plain
    /// Kill or the loss of the target.
    /// </summary>
    public Tween OnComplete(Action action) { onComplete += action; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        if (complete)
        {
            // Progress 1 is applied even if the delay has not passed yet.
            apply(Easing.Apply(Ease, 1));
            onComplete?.Invoke();
        }
    }

    /// <summary>Real seconds until the tween next changes what it drives: none while it runs, the rest of
    /// its delay before it starts.</summary>
    internal double SecondsToChange(TimeState time)
    {
        if (!IsPlaying) return double.PositiveInfinity;
        // Delay and elapsed are in the tween's own time, so a wait in game time still has to be
        // converted to real seconds.
        double wait = Delay - elapsed;
        if (wait <= 0) return 0;
        return UsesRealTime ? wait : time.RealSecondsFor(wait);
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying) return;
        // A destroyed target ends the tween without its completion, before the setter can touch
        // it.
        if (Target is EngineObject { IsDestroyed: true } or Transform { SceneObject.IsDestroyed: true }) { IsPlaying = false; return; }
        elapsed += dt;
        float t = elapsed - Delay;
        if (t < 0) return;
        // With Delay 0.5 and Duration 2, an elapsed time of 1.5 gives t = 1 and progress 0.5; from
        // 2.5 on the tween finishes. A zero Duration ends here too, so the division below never
        // sees 0.
        if (t >= Duration) { Finish(); return; }
        Set(t / Duration);
    }

    private void Finish()
    {
        // Cleared before the callbacks run, so a completion that kills or queries the same target
        // no longer finds this tween playing.
        IsPlaying = false;
        Set(1);
        try { onComplete?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "tween completion"); }
    }

    private void Set(float t)
    {
        try { apply(Easing.Apply(Ease, t)); }
        catch (Exception e)
        {
            // A setter that throws would throw again next frame, so the tween stops. Midway this
            // skips the completion; from Finish the completion still runs.
            IsPlaying = false;
            Log.Exception(e, "tween");
        }
    }
}

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0, 1);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // Both halves give 0.5 at t = 0.5, so the curve has no jump.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            // Dips below 0 first: t = 0.5 gives about -0.088.
            case Ease.InBack: { const float c1 = 1.70158f, c3 = c1 + 1; return c3 * t * t * t - c1 * t * t; }
            // Mirrors InBack and overshoots: t = 0.5 gives about 1.088 before settling at 1.
            case Ease.OutBack: { const float c1 = 1.70158f, c3 = c1 + 1; return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2); }
            case Ease.OutElastic:
                // The formula gives about 1.0005 at t = 1, so the ends are returned exactly.
                if (t == 0 || t == 1) return t;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Ease.OutBounce:
                {
                    // Four parabolas that meet at height 1. Each later branch shifts t to be
                    // measured from its own low point, such as 0.75 at t = 1.5 / 2.75.
                    const float n1 = 7.5625f, d1 = 2.75f;
                    if (t < 1 / d1) return n1 * t * t;
                    if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                    if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                    t -= 2.625f / d1; return n1 * t * t + 0.984375f;
                }
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            default: return t;
        }
    }
}

/// <summary>Runs the tweens of one engine.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> tweens = new();
    private readonly TimeState time;

    internal TweenRunner(TimeState time) => this.time = time;

    /// <summary>
    /// Ended tweens can stay listed until the next Step, so they are filtered out.
    /// </summary>
    public int Count => tweens.Count(t => t.IsPlaying);

    internal Tween Add(Tween t)
    {
        tweens.Add(t);
        return t;
    }

    internal void Step()
    {
        if (tweens.Count == 0) return;
        // Setters and completions may add or kill tweens, so a copy is walked. A tween added
        // meanwhile first advances in the next Step; one killed meanwhile is skipped by Advance.
        foreach (var t in tweens.ToArray())
            t.Advance(t.UsesRealTime ? time.UnscaledDeltaTime : time.DeltaTime);
        tweens.RemoveAll(t => !t.IsPlaying);
    }

    /// <summary>Real seconds until a tween next changes something: none while one runs, else the shortest
    /// delay still to pass.</summary>
    internal double SecondsToNext()
    {
        double next = double.PositiveInfinity;
        foreach (var t in tweens)
        {
            if (!t.IsPlaying) continue;
            next = Math.Min(next, t.SecondsToChange(time));
            if (next <= 0) break;
        }
        return next;
    }

    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        // Works on a copy because completions may add tweens. Nothing is removed here, which lets
        // a callback call this during Step.
        foreach (var t in tweens.ToArray())
            if (t.IsPlaying && ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
        return n;
    }

    public bool IsTweening(object target) => tweens.Any(t => t.IsPlaying && ReferenceEquals(t.Target, target));
}

/// <summary>
/// The tween kit: move, scale, rotate, colour and fade, anchored-position and scroll tweens, plain
/// value tweens and delayed calls; kill by target.
/// </summary>
public static class Tweens
{
    private static TweenRunner Runner => GameEngine.Current.Tweens;

    /// <summary>
    /// No target is set, so Kill by target finds this tween only after SetTarget.
    /// </summary>
    public static Tween Value(float from, float to, float duration, Action<float> set) =>
        Runner.Add(new Tween(duration, t => set(from + (to - from) * t)));

    public static Tween Move(Transform target, Vector3 to, float duration)
    {
        // Read now, not when a delay ends: a delayed tween still starts from the position held at
        // this call.
        var from = target.Position;
        return Runner.Add(new Tween(duration, t => target.Position = Vector3.Lerp(from, to, t))).SetTarget(target);
    }

    public static Tween MoveLocal(Transform target, Vector3 to, float duration)
    {
        var from = target.LocalPosition;
        return Runner.Add(new Tween(duration, t => target.LocalPosition = Vector3.Lerp(from, to, t))).SetTarget(target);
    }

    public static Tween Scale(Transform target, Vector3 to, float duration)
    {
        var from = target.LocalScale;
        return Runner.Add(new Tween(duration, t => target.LocalScale = Vector3.Lerp(from, to, t))).SetTarget(target);
    }

    /// <summary>
    /// Sets the Z scale goal to 1, whatever it was.
    /// </summary>
    public static Tween Scale(Transform target, float to, float duration) => Scale(target, new Vector3(to, to, 1), duration);

    /// <summary>Scales up and back: a quick emphasis.</summary>
    public static Tween Punch(Transform target, float amount, float duration)
    {
        var baseScale = target.LocalScale;
        return Runner.Add(new Tween(duration, t =>
        {
            // Half a sine wave: with amount 0.2 the factor goes from 1 to 1.2 at t = 0.5 and back
            // to 1. Linear easing keeps that peak at half time.
            float k = 1 + amount * MathF.Sin(t * MathF.PI);
            target.LocalScale = new Vector3(baseScale.X * k, baseScale.Y * k, baseScale.Z);
        })).SetEase(Ease.Linear).SetTarget(target);
    }

    public static Tween Color(Graphic target, Color to, float duration)
    {
        var from = target.Color;
        return Runner.Add(new Tween(duration, t => target.Color = Engine.Color.Lerp(from, to, t))).SetTarget(target);
    }

    public static Tween Color(SpriteRenderer target, Color to, float duration)
    {
        var from = target.Color;
        return Runner.Add(new Tween(duration, t => target.Color = Engine.Color.Lerp(from, to, t))).SetTarget(target);
    }

    public static Tween Color(TextMesh target, Color to, float duration)
    {
        var from = target.Color;
        return Runner.Add(new Tween(duration, t => target.Color = Engine.Color.Lerp(from, to, t))).SetTarget(target);
    }

    /// <summary>
    /// Runs as a colour tween, so red, green and blue are written on each step too, not the alpha
    /// alone.
    /// </summary>
    public static Tween Fade(Graphic target, float toAlpha, float duration) => Color(target, target.Color.WithAlpha(toAlpha), duration);

    public static Tween Fade(CanvasGroup target, float toAlpha, float duration)
    {
        var from = target.Alpha;
        return Runner.Add(new Tween(duration, t => target.Alpha = from + (toAlpha - from) * t)).SetTarget(target);
    }

    public static Tween AnchorPos(RectTransform target, Vector2 to, float duration)
    {
        var from = target.AnchoredPosition;
        return Runner.Add(new Tween(duration, t => target.AnchoredPosition = Vector2.Lerp(from, to, t))).SetTarget(target);
    }

    public static Tween ScrollPos(ScrollRect target, Vector2 to, float duration)
    {
        var from = target.NormalizedPosition;
        return Runner.Add(new Tween(duration, t => target.NormalizedPosition = Vector2.Lerp(from, to, t))).SetTarget(target);
    }

    /// <summary>Kills every tween of the target; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    public static bool IsTweening(object target) => Runner.IsTweening(target);
}
