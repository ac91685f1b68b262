namespace Korvelin.Engine;

/// <summary>
/// Every scene object of the running game, the behaviours' callbacks, pending destruction,
/// timed steps and delayed calls. Owned by one <see cref="GameEngine"/>.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> roots = new();
    // In creation order, only behaviours with a callback that a frame or the app calls (Start, Update,
    // LateUpdate, pause, focus, quit): pictures, texts and gestures have none, and a board's cells are
    // made of them, so they cost no entry and no walk. A torn-down behaviour only drops its flag here;
    // the list is compacted once per frame outside any walk over it, so making and destroying n
    // behaviours costs O(n), not O(n²).
    private readonly List<Behaviour> behaviours = new();
    private int unregistered;
    private int walking;
    private readonly List<Behaviour> toStart = new();
    private readonly List<Behaviour> startBatch = new();
    private readonly Stack<List<Behaviour>> spareLists = new();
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

    /// <summary>Live behaviours that the frame and the app call (those with per-frame or app-wide callbacks).</summary>
    public int BehaviourCount => behaviours.Count - unregistered;

    // ---- hierarchy bookkeeping ----

    internal void AddRoot(SceneObject o)
    {
        if (o.isRoot) return;
        o.isRoot = true;
        roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (!o.isRoot) return;
        o.isRoot = false;
        // A new object is a root until it is parented, so it is usually found at the end.
        int i = roots.LastIndexOf(o);
        if (i >= 0) roots.RemoveAt(i);
    }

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
        b.lcRegistered = true;
        b.lcCalls = CallbacksOf(b);
        if (b.Listed) behaviours.Add(b);
        if (c.SceneObject.ActiveInHierarchy) Activate(b);
    }

    // The callbacks of the types made lately, by a slot of the type's identity: a board makes the same
    // few kinds of component over and over, and this spares each a look-up in the shared table.
    private readonly (Type? type, Callback calls)[] recentCallbacks = new (Type?, Callback)[32];

    private Callback CallbacksOf(Behaviour b)
    {
        var type = b.GetType();
        ref var recent = ref recentCallbacks[System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(type) & 31];
        if (ReferenceEquals(recent.type, type)) return recent.calls;
        recent = (type, BehaviourCallbacks.Of(b));
        return recent.calls;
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
        // Callbacks may change activity again, so each change walks a list of its own.
        var list = spareLists.Count > 0 ? spareLists.Pop() : new List<Behaviour>();
        CollectBehaviours(o, list);
        foreach (var b in list)
        {
            if (b.IsDestroyed) continue;
            if (isActive) Activate(b); else Deactivate(b);
        }
        list.Clear();
        spareLists.Push(list);
    }

    private static void CollectBehaviours(SceneObject o, List<Behaviour> into)
    {
        foreach (var c in o.components)
            if (c is Behaviour b) into.Add(b);
        foreach (var child in o.Transform.ChildList) CollectBehaviours(child.SceneObject, into);
    }

    private void Activate(Behaviour b)
    {
        if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) return;
        if (!b.lcAwoken)
        {
            b.lcAwoken = true;
            if ((b.lcCalls & Callback.Awake) != 0)
            {
                Call(b, static x => x.Awake(), "Awake");
                if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) return;
            }
        }
        if (b.IsDestroyed || !b.Enabled || b.lcOn) return;
        b.lcOn = true;
        if ((b.lcCalls & Callback.Enable) != 0) Call(b, static x => x.OnEnable(), "OnEnable");
        if ((b.lcCalls & BehaviourCallbacks.AfterStart) != 0 && !b.lcStarted && !b.lcQueued)
        {
            b.lcQueued = true;
            toStart.Add(b);
        }
    }

    private void Deactivate(Behaviour b)
    {
        if (!b.lcOn) return;
        b.lcOn = false;
        Routines.StopAll(b);
        if ((b.lcCalls & Callback.Disable) != 0) Call(b, static x => x.OnDisable(), "OnDisable");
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
            startBatch.Clear();
            foreach (var b in toStart)
            {
                if (!b.lcQueued) continue; // torn down while waiting
                b.lcQueued = false;
                startBatch.Add(b);
            }
            toStart.Clear();
            startBatch.Sort(static (x, y) => x.lcOrder.CompareTo(y.lcOrder));
            foreach (var b in startBatch)
            {
                if (b.lcStarted || b.IsDestroyed || !b.IsActiveAndEnabled) continue;
                b.lcStarted = true;
                Call(b, static x => x.Start(), "Start");
            }
        }
        startBatch.Clear();
    }

    internal void RunUpdates() => Broadcast(static x => x.Update(), "Update", startedOnly: true);

    internal void RunLateUpdates() => Broadcast(static x => x.LateUpdate(), "LateUpdate", startedOnly: true);

    internal void Broadcast(Action<Behaviour> callback, string what, bool startedOnly = false)
    {
        Compact();
        // Behaviours made during the walk are appended past its end and wait for the next frame.
        walking++;
        try
        {
            for (int i = 0, n = behaviours.Count; i < n; i++)
            {
                var b = behaviours[i];
                if (b.lcOn && !b.IsDestroyed && (b.lcStarted || !startedOnly)) Call(b, callback, what);
            }
        }
        finally { walking--; }
    }

    /// <summary>Drops torn-down behaviours from the creation-order list, keeping the order of the rest.</summary>
    private void Compact()
    {
        if (unregistered == 0 || walking > 0) return;
        behaviours.RemoveAll(static b => !b.lcRegistered);
        unregistered = 0;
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
            foreach (var child in so.Transform.ChildList) MarkDestroyed(child.SceneObject);
        }
    }

    /// <summary>Real seconds until the first delayed destroy falls due.</summary>
    internal double SecondsToDelayedDestroy()
    {
        double next = double.PositiveInfinity;
        foreach (var (_, due) in delayedDestroy) next = Math.Min(next, time.RealSecondsFor(due - time.GameTime));
        return next;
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
        Compact();
    }

    private void TearDown(EngineObject target)
    {
        switch (target)
        {
            case SceneObject so:
                if (so.tornDown) return;
                so.tornDown = true;
                // Callbacks may reparent or add objects, so the walks go over copies; children leave
                // a parent that is going too without searching its list.
                var children = so.Transform.Children;
                if (children.Count > 0)
                {
                    var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(children.Count);
                    int n = children.Count;
                    for (int i = 0; i < n; i++) kids[i] = children[i];
                    for (int i = 0; i < n; i++) TearDown(kids[i].SceneObject);
                    Array.Clear(kids, 0, n);
                    System.Buffers.ArrayPool<Transform>.Shared.Return(kids);
                }
                int count = so.components.Count;
                if (count > 0)
                {
                    var parts = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
                    so.components.CopyTo(parts);
                    for (int i = 0; i < count; i++) TearDownComponent(parts[i]);
                    Array.Clear(parts, 0, count);
                    System.Buffers.ArrayPool<Component>.Shared.Return(parts);
                }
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
        if (c is not Behaviour b || !b.lcRegistered) return;
        b.lcRegistered = false;
        if (b.Listed) unregistered++;
        b.lcQueued = false;
        if (b.lcOn)
        {
            b.lcOn = false;
            Routines.StopAll(b);
            if ((b.lcCalls & Callback.Disable) != 0) Call(b, static x => x.OnDisable(), "OnDisable");
        }
        Invokes.Cancel(b, null);
        if (b.lcAwoken && (b.lcCalls & Callback.Destroy) != 0) Call(b, static x => x.OnDestroy(), "OnDestroy");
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
        foreach (var root in roots) root.isRoot = false;
        roots.Clear();
        foreach (var b in behaviours) { b.lcRegistered = false; b.lcQueued = false; }
        behaviours.Clear();
        unregistered = 0;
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
        foreach (var c in t.ChildList)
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
