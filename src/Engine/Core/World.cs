namespace Korvelin.Engine;

/// <summary>
/// Every scene object of the running game, the behaviours' callbacks, pending destruction,
/// timed steps and delayed calls. Owned by one <see cref="GameEngine"/>.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> roots = new();
    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> toStart = new();
    private readonly List<EngineObject> pendingDestroy = new();
    private readonly List<(EngineObject target, double due)> delayedDestroy = new();
    private readonly TimeState time;
    private long nextOrder;

    internal World(TimeState time)
    {
        this.time = time;
        Routines = new RoutineRunner(time);
        Invokes = new DelayedCalls(time);
    }

    internal RoutineRunner Routines { get; }
    internal DelayedCalls Invokes { get; }

    public string ActiveSceneName { get; internal set; } = "";
    internal string? SceneBeingBuilt { get; set; }

    /// <summary>Top-level objects in creation order (their children hang under them).</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    public int BehaviourCount => behaviours.Count;

    // ---- hierarchy bookkeeping ----

    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        roots.Remove(o);
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    // ---- callbacks ----

    internal void ComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        b.lcOrder = nextOrder++;
        behaviours.Add(b);
        if (c.SceneObject.ActiveInHierarchy) Activate(b);
    }

    internal void EnabledChanged(Behaviour b)
    {
        if (!b.SceneObject.ActiveInHierarchy) return;
        if (b.Enabled) Activate(b);
        else Deactivate(b);
    }

    /// <summary>Called after an object's own flag or its parent changed.</summary>
    internal void ActiveStateChanged(SceneObject o, bool wasActive)
    {
        bool isActive = o.ActiveInHierarchy;
        if (wasActive == isActive) return;
        var list = new List<Behaviour>();
        CollectBehaviours(o, list);
        foreach (var b in list)
        {
            if (b.IsDestroyed) continue;
            if (isActive) Activate(b); else Deactivate(b);
        }
    }

    private static void CollectBehaviours(SceneObject o, List<Behaviour> into)
    {
        foreach (var c in o.components)
            if (c is Behaviour b) into.Add(b);
        foreach (var child in o.Transform.Children) CollectBehaviours(child.SceneObject, into);
    }

    private void Activate(Behaviour b)
    {
        if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) return;
        if (!b.lcAwoken)
        {
            b.lcAwoken = true;
            Call(b, static x => x.Awake(), "Awake");
        }
        if (b.IsDestroyed || !b.Enabled || b.lcOn || !b.SceneObject.ActiveInHierarchy) return;
        b.lcOn = true;
        Call(b, static x => x.OnEnable(), "OnEnable");
        if (!b.lcStarted && !toStart.Contains(b)) toStart.Add(b);
    }

    private void Deactivate(Behaviour b)
    {
        if (!b.lcOn) return;
        b.lcOn = false;
        Routines.StopAll(b);
        Call(b, static x => x.OnDisable(), "OnDisable");
    }

    private void Call(Behaviour b, Action<Behaviour> callback, string what)
    {
        try { callback(b); }
        catch (Exception e) { Log.Exception(e, $"{what} of {b.GetType().Name} on {b.Name}"); }
    }

    /// <summary>Start of every behaviour that is on and has not started, in creation order. Behaviours
    /// that come on during this phase start in it too.</summary>
    internal void RunStarts()
    {
        int rounds = 0;
        while (toStart.Count > 0 && rounds++ < 100)
        {
            var batch = toStart.OrderBy(b => b.lcOrder).ToArray();
            toStart.Clear();
            foreach (var b in batch)
            {
                if (b.lcStarted || b.IsDestroyed || !b.IsActiveAndEnabled) continue;
                b.lcStarted = true;
                Call(b, static x => x.Start(), "Start");
            }
        }
    }

    internal void RunUpdates()
    {
        var snapshot = behaviours.ToArray();
        foreach (var b in snapshot)
            if (b.lcStarted && b.lcOn && !b.IsDestroyed) Call(b, static x => x.Update(), "Update");
    }

    internal void RunLateUpdates()
    {
        var snapshot = behaviours.ToArray();
        foreach (var b in snapshot)
            if (b.lcStarted && b.lcOn && !b.IsDestroyed) Call(b, static x => x.LateUpdate(), "LateUpdate");
    }

    internal void Broadcast(Action<Behaviour> callback, string what, bool startedOnly = false)
    {
        var snapshot = behaviours.ToArray();
        foreach (var b in snapshot)
            if (b.lcOn && !b.IsDestroyed && (b.lcStarted || !startedOnly)) Call(b, callback, what);
    }

    // ---- destruction ----

    internal void RequestDestroy(EngineObject target)
    {
        MarkDestroyed(target);
        pendingDestroy.Add(target);
    }

    internal void RequestDestroyLater(EngineObject target, double delay) => delayedDestroy.Add((target, time.GameTime + delay));

    private static void MarkDestroyed(EngineObject target)
    {
        target.IsDestroyed = true;
        if (target is SceneObject so)
        {
            foreach (var c in so.components) c.IsDestroyed = true;
            foreach (var child in so.Transform.Children) MarkDestroyed(child.SceneObject);
        }
    }

    internal void RunDelayedDestroys()
    {
        if (delayedDestroy.Count == 0) return;
        var due = delayedDestroy.Where(d => d.due <= time.GameTime + 1e-9).ToList();
        delayedDestroy.RemoveAll(d => d.due <= time.GameTime + 1e-9);
        foreach (var (target, _) in due)
            if (!target.IsDestroyed) RequestDestroy(target);
    }

    /// <summary>Tears down everything destroyed during the frame: OnDisable, then OnDestroy, children first.</summary>
    internal void FlushDestroyed()
    {
        int rounds = 0;
        while (pendingDestroy.Count > 0 && rounds++ < 100)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var target in batch) TearDown(target);
        }
    }

    private void TearDown(EngineObject target)
    {
        switch (target)
        {
            case SceneObject so:
                if (so.tornDown) return;
                so.tornDown = true;
                foreach (var child in so.Transform.Children.ToArray()) TearDown(child.SceneObject);
                foreach (var c in so.components.ToArray()) TearDownComponent(c);
                so.components.Clear();
                so.Transform.DetachForDestroy();
                break;
            case Component c:
                TearDownComponent(c);
                c.SceneObject.components.Remove(c);
                break;
        }
    }

    private void TearDownComponent(Component c)
    {
        c.IsDestroyed = true;
        if (c is not Behaviour b) return;
        if (!behaviours.Remove(b)) return;
        toStart.Remove(b);
        if (b.lcOn)
        {
            b.lcOn = false;
            Routines.StopAll(b);
            Call(b, static x => x.OnDisable(), "OnDisable");
        }
        Invokes.Cancel(b, null);
        if (b.lcAwoken) Call(b, static x => x.OnDestroy(), "OnDestroy");
    }

    /// <summary>Destroys at once every object not kept across loads (used by scene loads).</summary>
    internal void DestroySceneObjects()
    {
        foreach (var root in roots.ToArray())
            if (!root.KeepAcrossLoads && !root.IsDestroyed) RequestDestroy(root);
        FlushDestroyed();
    }

    /// <summary>Drops every object without callbacks (the process ends); they all count as destroyed.</summary>
    internal void Abandon()
    {
        foreach (var root in roots) MarkDestroyed(root);
        foreach (var b in behaviours) { b.IsDestroyed = true; b.lcOn = false; }
        roots.Clear();
        behaviours.Clear();
        toStart.Clear();
        pendingDestroy.Clear();
        delayedDestroy.Clear();
    }

    // ---- look-ups ----

    internal SceneObject? FindByName(string name)
    {
        foreach (var root in roots)
        {
            if (root.IsDestroyed || !root.ActiveSelf) continue;
            if (root.Name == name) return root;
            var found = FindActive(root.Transform, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindActive(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            var o = c.SceneObject;
            if (o.IsDestroyed || !o.ActiveSelf) continue;
            if (o.Name == name) return o;
            var found = FindActive(c, name);
            if (found is not null) return found;
        }
        return null;
    }

    internal SceneObject? FindByPath(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        var root = roots.FirstOrDefault(r => !r.IsDestroyed && r.Name == parts[0]);
        if (root is null) return null;
        return parts.Length == 1 ? root : root.Transform.Find(parts[1])?.SceneObject;
    }

    internal IEnumerable<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var root in roots.ToArray())
            list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }
}
