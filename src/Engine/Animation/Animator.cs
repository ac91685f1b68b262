namespace Korvelin.Engine;

/// <summary>
/// Named animations of an object, played by trigger (e.g. "play", "open", "close"). Each clip is
/// code that starts tweens; a clip can end with a callback, as animation-end events do in the scene.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, Action<Animator>> clips = new(StringComparer.Ordinal);

    /// <summary>Every trigger fired, in order (tests read it).</summary>
    public List<string> Fired { get; } = new();

    public string? LastTrigger => Fired.Count > 0 ? Fired[^1] : null;

    public Animator AddClip(string trigger, Action<Animator> clip)
    {
        clips[trigger] = clip;
        return this;
    }

    public bool HasClip(string trigger) => clips.ContainsKey(trigger);

    public void SetTrigger(string trigger)
    {
        Fired.Add(trigger);
        if (Fired.Count > 64) Fired.RemoveRange(0, Fired.Count - 64);
        if (!IsActiveAndEnabled) return;
        if (clips.TryGetValue(trigger, out var clip))
        {
            try { clip(this); }
            catch (Exception e) { Log.Exception(e, $"animation \"{trigger}\" of {Name}"); }
        }
    }
}
