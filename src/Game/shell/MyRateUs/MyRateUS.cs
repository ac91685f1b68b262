using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The rate-us panel, one instance that lives across scenes. Built so far: the instance and the offer the level board makes past half of a
/// level; the panel, its stored record and its store links come with the rate-us issue.
/// </summary>
public class MyRateUS : Behaviour
{
    public static MyRateUS? instance;

    static MyRateUS() => GameEngine.ProcessStarted += () => instance = null;

    protected override void Awake()
    {
        ClaimInstance(ref instance, keepAcrossLoads: true);
    }

    /// <summary>Offered by the level board; the game shows no rate-us panel from there.</summary>
    public void ShowRateUs()
    {
    }
}
