namespace Korvelin.Engine;

/// <summary>
/// Who answers the back key. Whatever covers the screen (a full-screen ad, a device dialog, a panel such
/// as the shop or the daily wheel) claims the key for as long as it is open. Each press goes to the
/// top-most open claim alone, ranked by the sorting order of the claim's canvas (among equals the latest
/// claim first), and is then gone from the frame's input: nothing under an open panel sees it, so one
/// press never closes a panel and also acts on the screen below. A press that no open panel claims stays
/// in the input for the scene's own screen (a board, the menu), which reads <see cref="Input.BackKeyDown"/>.
/// Routing runs at the start of the input phase, on what was on the screen when the key went down.
/// </summary>
public sealed class BackKeyRouter
{
    private readonly InputState input;
    private readonly List<Claim> claims = new();
    private long made;

    internal BackKeyRouter(InputState input) => this.input = input;

    private sealed class Claim(EngineObject? owner, Func<int> order, Func<bool> isOpen, Action? onBack, long sequence) : IDisposable
    {
        public readonly EngineObject? Owner = owner;
        public readonly Func<int> Order = order;
        public readonly Func<bool> IsOpen = isOpen;
        public readonly Action? OnBack = onBack;
        public readonly long Sequence = sequence;
        public bool Released;

        public bool Gone => Released || (Owner is not null && Owner.IsDestroyed);

        public void Dispose() => Released = true;
    }

    /// <summary>While <paramref name="isOpen"/> holds, the back key belongs to <paramref name="panel"/>, ranked by
    /// the sorting order of the canvas it is drawn on: a press runs <paramref name="onBack"/> (nothing, when
    /// null: the panel only keeps the key from what lies under it). The claim ends with the panel's object,
    /// or when the returned handle is disposed.</summary>
    public IDisposable ClaimFor(SceneObject panel, Func<bool> isOpen, Action? onBack) =>
        ClaimFor(panel, () => SortingOrderOf(panel), isOpen, onBack);

    /// <summary>The same with an explicit rank; <paramref name="owner"/> (when given) ends the claim when it is destroyed.</summary>
    public IDisposable ClaimFor(EngineObject? owner, Func<int> order, Func<bool> isOpen, Action? onBack)
    {
        ArgumentNullException.ThrowIfNull(order);
        ArgumentNullException.ThrowIfNull(isOpen);
        var claim = new Claim(owner, order, isOpen, onBack, made++);
        claims.Add(claim);
        return claim;
    }

    /// <summary>The sorting order of the nearest canvas above <paramref name="o"/> (0 for a world object).</summary>
    public static int SortingOrderOf(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas) return canvas.SortingOrder;
        return 0;
    }

    internal void Route()
    {
        claims.RemoveAll(c => c.Gone);
        if (!input.GetKeyDown(Key.Back)) return;
        var top = Top();
        if (top is null) return;
        input.Consume(Key.Back);
        try { top.OnBack?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "the back key's panel"); }
    }

    private Claim? Top()
    {
        Claim? best = null;
        int bestOrder = 0;
        foreach (var c in claims)
        {
            if (c.Gone) continue;
            bool open;
            try { open = c.IsOpen(); }
            catch (Exception e)
            {
                Log.Exception(e, "a back-key claim's open test");
                continue;
            }
            if (!open) continue;
            int order = c.Order();
            if (best is null || order > bestOrder || (order == bestOrder && c.Sequence > best.Sequence))
            {
                best = c;
                bestOrder = order;
            }
        }
        return best;
    }
}
