using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The app-wide switch for debug logs, set from the scene by the last <see cref="GlobalValue"/> created.</summary>
public class GlobalValue : Behaviour
{
    public static bool debug;

    public bool isDebug;

    static GlobalValue() => GameEngine.ProcessStarted += () => debug = false;

    protected override void Awake() => debug = isDebug;
}
