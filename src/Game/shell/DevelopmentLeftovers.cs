using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>A development panel with two texts; one instance is kept across scenes. Nothing in the game writes to it.</summary>
public class TestCanvas : Behaviour
{
    public static TestCanvas? instance;

    public Label? percent;
    public Label? explain;

    static TestCanvas() => GameEngine.ProcessStarted += () => instance = null;

    protected override void Awake()
    {
        ClaimInstance(ref instance, keepAcrossLoads: true);
    }

    public void WritePercent(string s)
    {
        if (percent != null) percent.Text = s;
    }

    public void WriteExplain(string s)
    {
        if (explain != null) explain.Text = s;
    }
}

/// <summary>A named countdown setting whose end event is offered but never raised.</summary>
public class TimerObject : Behaviour
{
    public string key = "";
    public int sec;

    private Action? counterEndHandlers;

    public event Action counterEnd
    {
        add => counterEndHandlers += value;
        remove => counterEndHandlers -= value;
    }
}

/// <summary>Four margins; nothing uses them.</summary>
public class Padding
{
    public float right;
    public float left;
    public float top;
    public float bot;
}
