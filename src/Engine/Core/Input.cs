using System.Numerics;

namespace Korvelin.Engine;

public enum PointerAction { Down, Move, Up }

/// <summary>A raw pointer event in canvas coordinates (1080 x 1920 reference pixels, origin top-left).</summary>
public readonly record struct PointerEvent(PointerAction Action, Vector2 Position, double RealTime);

public enum Key
{
    Back, Enter, Backspace, Delete, Left, Right, Up, Down, Home, End, Tab, Space,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    // The letters of the editing shortcuts, by their place on the keyboard whatever its layout.
    A, C, V, X,
    Insert,
}

/// <summary>The modifier keys held when a key went down.</summary>
[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

/// <summary>A key that went down (or repeated while held), with the modifiers held at that moment.</summary>
public readonly record struct KeyPress(Key Key, KeyModifiers Modifiers)
{
    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;
    public bool Control => (Modifiers & KeyModifiers.Control) != 0;
}

/// <summary>A piece of typed text or a key press: what a text field takes, in the order it came.</summary>
public readonly record struct Keystroke(string? Text, KeyPress Press)
{
    public bool IsText => Text is not null;
}

/// <summary>
/// Raw input: the host queues events as they come; at the start of each frame they become that
/// frame's input, which the gesture and UI systems and game code read during the frame.
/// Thread-safe to queue.
/// </summary>
public sealed class InputState
{
    private readonly object gate = new();
    private readonly List<PointerEvent> queuedPointer = new();
    private readonly List<KeyPress> queuedKeys = new();
    private readonly System.Text.StringBuilder queuedText = new();
    private readonly List<Keystroke> queuedStrokes = new();
    private float queuedWheel;
    private Vector2 queuedWheelAt;
    private readonly Func<double> realNow;

    private PointerEvent[] pointer = Array.Empty<PointerEvent>();
    private KeyPress[] keys = Array.Empty<KeyPress>();
    private Keystroke[] strokes = Array.Empty<Keystroke>();

    internal InputState(Func<double> realNow) => this.realNow = realNow;

    // ---- host side ----

    public void QueuePointer(PointerAction action, Vector2 canvasPosition)
    {
        lock (gate) queuedPointer.Add(new PointerEvent(action, canvasPosition, realNow()));
    }

    public void QueueWheel(float delta, Vector2 canvasPosition)
    {
        lock (gate) { queuedWheel += delta; queuedWheelAt = canvasPosition; }
    }

    public void QueueKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        lock (gate)
        {
            queuedKeys.Add(new KeyPress(key, modifiers));
            queuedStrokes.Add(new Keystroke(null, new KeyPress(key, modifiers)));
        }
    }

    public void QueueText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        lock (gate)
        {
            queuedText.Append(text);
            if (queuedStrokes.Count > 0 && queuedStrokes[^1].Text is { } before) queuedStrokes[^1] = new Keystroke(before + text, default);
            else queuedStrokes.Add(new Keystroke(text, default));
        }
    }

    /// <summary>Input has come that no frame has taken yet.</summary>
    public bool HasQueued
    {
        get
        {
            lock (gate) return queuedPointer.Count > 0 || queuedKeys.Count > 0 || queuedStrokes.Count > 0 || queuedWheel != 0;
        }
    }

    // ---- this frame ----

    public IReadOnlyList<PointerEvent> PointerEvents => pointer;
    public float WheelDelta { get; private set; }
    public Vector2 WheelPosition { get; private set; }
    public string TypedText { get; private set; } = "";
    /// <summary>This frame's key presses, in the order they came.</summary>
    public IReadOnlyList<KeyPress> KeyPresses => keys;
    /// <summary>This frame's typed text and key presses interleaved as they came: a letter typed after a
    /// Backspace in the same frame goes in after the erasing, not before it.</summary>
    public IReadOnlyList<Keystroke> Keystrokes => strokes;

    /// <summary>Where the pointer was last seen, and whether it is held down.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }

    /// <summary>The key went down this frame, with or without modifiers.</summary>
    public bool GetKeyDown(Key key)
    {
        foreach (var k in keys)
            if (k.Key == key) return true;
        return false;
    }

    /// <summary>The back key (Escape in the window) went down this frame and no open panel took it
    /// (see <see cref="BackKeyRouter"/>).</summary>
    public bool BackKeyDown => GetKeyDown(Key.Back);

    /// <summary>Takes a key out of this frame's input: whoever reads it later in the frame sees nothing.</summary>
    internal void Consume(Key key)
    {
        if (!GetKeyDown(key)) return;
        keys = keys.Where(k => k.Key != key).ToArray();
        strokes = strokes.Where(s => s.IsText || s.Press.Key != key).ToArray();
    }

    internal void BeginFrame()
    {
        lock (gate)
        {
            pointer = queuedPointer.ToArray();
            queuedPointer.Clear();
            keys = queuedKeys.ToArray();
            queuedKeys.Clear();
            TypedText = queuedText.ToString();
            queuedText.Clear();
            strokes = queuedStrokes.ToArray();
            queuedStrokes.Clear();
            WheelDelta = queuedWheel;
            WheelPosition = queuedWheelAt;
            queuedWheel = 0;
        }
        foreach (var e in pointer)
        {
            PointerPosition = e.Position;
            PointerHeld = e.Action switch { PointerAction.Down => true, PointerAction.Up => false, _ => PointerHeld };
        }
    }
}

/// <summary>The current engine's input, for game code.</summary>
public static class Input
{
    private static InputState S => GameEngine.Current.Input;
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool BackKeyDown => S.BackKeyDown;
    public static IReadOnlyList<PointerEvent> PointerEvents => S.PointerEvents;
    public static string TypedText => S.TypedText;
    public static float WheelDelta => S.WheelDelta;
}
