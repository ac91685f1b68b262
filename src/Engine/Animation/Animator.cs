namespace Korvelin.Engine;

/// <summary>
/// Named animations of an object, played by trigger (e.g. "play", "open", "close"). Each clip is
/// code that starts tweens; a clip can end with a callback, as animation-end events do in the scene.
/// </summary>
public sealed class Animator : Behaviour
{
    // Most animators hold one clip (every letter cell has one), so the table is made for a second one only.
    private string? firstTrigger;
    private Action<Animator>? firstClip;
    private Dictionary<string, Action<Animator>>? clips;
    private List<string>? fired;

    /// <summary>Every trigger fired, in order (tests read it).</summary>
    public List<string> Fired => fired ??= new();

    public string? LastTrigger => fired is { Count: > 0 } ? fired[^1] : null;

    public Animator AddClip(string trigger, Action<Animator> clip)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        if (firstTrigger is null || firstTrigger == trigger)
        {
            firstTrigger = trigger;
            firstClip = clip;
        }
        else (clips ??= new(StringComparer.Ordinal))[trigger] = clip;
        return this;
    }

    private Action<Animator>? Clip(string trigger)
    {
        if (trigger == firstTrigger) return firstClip;
        return clips is not null && clips.TryGetValue(trigger, out var clip) ? clip : null;
    }

    public void SetTrigger(string trigger)
    {
        Fired.Add(trigger);
        if (fired!.Count > 64) fired.RemoveRange(0, fired.Count - 64);
        if (!IsActiveAndEnabled) return;
        if (Clip(trigger) is { } clip)
        {
            try { clip(this); }
            catch (Exception e) { Log.Exception(e, $"animation \"{trigger}\" of {Name}"); }
        }
    }
}
