using System.Collections;
using System.Reflection;

namespace Korvelin.Engine;

/// <summary>
/// A component with life-cycle callbacks, timed steps and delayed calls.
///
/// Callbacks:
/// - <see cref="Awake"/> when the component is added to an active object, or when its object first becomes active;
/// - <see cref="OnEnable"/> after Awake and whenever it becomes enabled and active again;
/// - <see cref="Start"/> once, at the start phase of the first frame after it was enabled (see <see cref="GameEngine.Tick"/>);
/// - <see cref="Update"/> and <see cref="LateUpdate"/> every frame while active and enabled;
/// - <see cref="OnDisable"/> when it is disabled, deactivated or destroyed (its timed steps stop);
/// - <see cref="OnDestroy"/> at the end of the frame in which it was destroyed, if it was ever awake;
/// - <see cref="OnApplicationPause"/> when the app goes to the background (true) or returns (false);
/// - <see cref="OnApplicationFocus"/> when the window loses (false) or regains (true) the input focus,
///   once <see cref="Start"/> has run;
/// - <see cref="OnApplicationQuit"/> once when the app quits.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool lcAwoken;
    internal bool lcStarted;
    internal bool lcOn; // OnEnable has run without a matching OnDisable
    internal long lcOrder; // creation order, the order of every per-frame call
    internal bool lcRegistered; // attached and not torn down
    internal Callback lcCalls; // the callbacks its type overrides; only those are called
    internal bool Listed => (lcCalls & BehaviourCallbacks.Listed) != 0; // in the world's list of behaviours
    internal bool lcQueued; // waiting for its Start
    internal int lcRoutines; // timed steps of this behaviour in the runner
    internal int lcInvokes; // delayed calls of this behaviour

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (SceneObject is not null && !IsDestroyed) SceneObject.World.EnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => !IsDestroyed && enabled && SceneObject is not null && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// Claims a singleton field for this component, as long-lived managers do when they are created:
    /// when the field already holds a live instance, this component's object is destroyed and false is
    /// returned; otherwise the field is set to this component and, with <paramref name="keepAcrossLoads"/>,
    /// its object survives scene loads.
    /// </summary>
    protected bool ClaimInstance<T>(ref T? field, bool keepAcrossLoads) where T : class
    {
        bool taken = field is EngineObject existing ? existing != null : field is not null;
        if (taken)
        {
            Destroy(SceneObject);
            return false;
        }
        field = this as T ?? throw new InvalidOperationException($"{GetType().Name} is not a {typeof(T).Name}");
        if (keepAcrossLoads) DontDestroyOnLoad(SceneObject);
        return true;
    }

    // ---- timed steps ----

    /// <summary>Starts a timed step. It runs at once up to its first wait, then resumes in the routine
    /// phase of later frames. It stops when this component is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var routine = new Routine(this, steps);
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Timed step not started: {GetType().Name} on {Name} is inactive.");
            routine.Stop();
            return routine;
        }
        SceneObject.World.Routines.Start(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => SceneObject?.World.Routines.StopAll(this);

    // ---- delayed calls by method name ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after
    /// <paramref name="delaySeconds"/> of game time.</summary>
    public void Invoke(string methodName, float delaySeconds)
    {
        var method = FindMethod(methodName);
        if (method is null)
        {
            Log.Error($"Delayed call: {GetType().Name} has no parameterless method named {methodName}.");
            return;
        }
        SceneObject.World.Invokes.Add(this, methodName, method, delaySeconds, repeat: -1);
    }

    /// <summary>Calls the method after a delay and then every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds)
    {
        var method = FindMethod(methodName);
        if (method is null)
        {
            Log.Error($"Delayed call: {GetType().Name} has no parameterless method named {methodName}.");
            return;
        }
        SceneObject.World.Invokes.Add(this, methodName, method, delaySeconds, repeatSeconds);
    }

    public void CancelInvoke() => SceneObject?.World.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => SceneObject?.World.Invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => SceneObject is not null && SceneObject.World.Invokes.IsPending(this, methodName);
    public bool IsInvoking() => SceneObject is not null && SceneObject.World.Invokes.IsPending(this, null);

    private MethodInfo? FindMethod(string name)
    {
        for (var t = GetType(); t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null) return m;
        }
        return null;
    }
}
