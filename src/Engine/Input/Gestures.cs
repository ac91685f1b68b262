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
}

/// <summary>Two taps close in time and place; it fires on the second, after that tap's single-tap gesture.</summary>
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
