using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The shop overlay, one long-lived instance. Built so far: the instance, the open flag the boards'
/// back key reads, and the zero-coin request a refused swap makes with its game event. The panels, their connection
/// test and the no-internet alert come with the shop's own issue.
/// </summary>
public class Shop : Behaviour
{
    public static Shop? instance;

    /// <summary>The overlay is open.</summary>
    public bool isOpen;

    /// <summary>The shop was asked for because the coins ran out.</summary>
    public bool autmatic;

    static Shop() => GameEngine.ProcessStarted += () => instance = null;

    protected override void Awake()
    {
        ClaimInstance(ref instance, keepAcrossLoads: true);
    }

    /// <summary>The shop buttons of the boards and the menu ask for the shop here; its panels come with
    /// the shop's own issue.</summary>
    public void ShowShop()
    {
    }

    /// <summary>The zero-coin form of the shop, asked for by a swap refused for want of coins.</summary>
    public void AutomaticShowShop()
    {
        autmatic = true;
        var hub = PlayFabConnection.instance;
        if (hub != null && hub.fireBaseDependencyEnable)
        {
            hub.SendFirebaseAnalyticsEvent(GameEvents.ZeroGoldShop);
            hub.IncrementFirebaseUserProperty(PropertyKey.zeroGoldNumber, 1);
        }
    }
}
