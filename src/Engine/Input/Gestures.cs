namespace Korvelin.Engine;

/// <summary>Base of the touch gestures: a gesture reacts only while it is enabled and its object active.
/// World objects need a <see cref="BoxCollider2D"/>; UI objects need a raycast-target graphic.</summary>
public abstract class Gesture : Behaviour
{
}

/// <summary>A single tap (press and release without dragging or a long press).</summary>
public sealed class TapGesture : Gesture
{
    public event EventHandler? Tapped;
    internal void Fire() => Tapped?.Invoke(this, EventArgs.Empty);

    /// <summary>Set for a tap that a double tap on the same object must not also make. When it holds at the
    /// release (and the object listens for double taps), the tap waits until a second tap can no longer come
    /// and fires then, or at once when the player presses anything else; a double tap drops it. The
    /// release that completes a double tap makes no tap of this gesture either way.</summary>
    public Func<bool>? WaitsForDoubleTap { get; set; }
}

/// <summary>Two taps close in time and place; it fires on the second, after that tap's single-tap gesture
/// (unless the single tap waits for double taps, see <see cref="TapGesture.WaitsForDoubleTap"/>).</summary>
public sealed class DoubleTapGesture : Gesture
{
    public event EventHandler? Tapped;
    internal void Fire() => Tapped?.Invoke(this, EventArgs.Empty);
}

/// <summary>The pointer held still on the object for <see cref="TimeToPress"/> seconds; the release then makes no tap.</summary>
public sealed class LongPressGesture : Gesture
{
    public float TimeToPress { get; set; } = 0.5f;
    public event EventHandler? LongPressed;
    internal void Fire() => LongPressed?.Invoke(this, EventArgs.Empty);
}
