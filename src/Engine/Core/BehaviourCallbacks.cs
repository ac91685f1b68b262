using System.Collections.Concurrent;

namespace Korvelin.Engine;

/// <summary>A life-cycle callback a behaviour's type may override.</summary>
[Flags]
internal enum Callback
{
    None = 0,
    Start = 1,
    Update = 2,
    LateUpdate = 4,
    Pause = 8,
    Focus = 16,
    Quit = 32,
    Awake = 64,
    Enable = 128,
    Disable = 256,
    Destroy = 512,
}

/// <summary>Which of those callbacks a behaviour's type overrides, found once per type.</summary>
internal static class BehaviourCallbacks
{
    /// <summary>Callbacks that run only once the behaviour has passed its start phase.</summary>
    public const Callback AfterStart = Callback.Start | Callback.Update | Callback.LateUpdate | Callback.Focus;

    /// <summary>Callbacks that the world calls by walking its list of behaviours.</summary>
    public const Callback Listed = AfterStart | Callback.Pause | Callback.Quit;

    private static readonly ConcurrentDictionary<Type, Callback> ByType = new();

    public static Callback Of(Behaviour b) =>
        ByType.TryGetValue(b.GetType(), out var known) ? known : ByType.GetOrAdd(b.GetType(), Find(b));

    // A delegate to a virtual method binds to the type's own override, which names where it was declared.
    private static Callback Find(Behaviour b)
    {
        var calls = Callback.None;
        if (Overrides(new Action(b.Start))) calls |= Callback.Start;
        if (Overrides(new Action(b.Update))) calls |= Callback.Update;
        if (Overrides(new Action(b.LateUpdate))) calls |= Callback.LateUpdate;
        if (Overrides(new Action<bool>(b.OnApplicationPause))) calls |= Callback.Pause;
        if (Overrides(new Action<bool>(b.OnApplicationFocus))) calls |= Callback.Focus;
        if (Overrides(new Action(b.OnApplicationQuit))) calls |= Callback.Quit;
        if (Overrides(new Action(b.Awake))) calls |= Callback.Awake;
        if (Overrides(new Action(b.OnEnable))) calls |= Callback.Enable;
        if (Overrides(new Action(b.OnDisable))) calls |= Callback.Disable;
        if (Overrides(new Action(b.OnDestroy))) calls |= Callback.Destroy;
        return calls;
    }

    private static bool Overrides(Delegate d) => d.Method.DeclaringType != typeof(Behaviour);
}
