using System.Text.Json;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>
/// The rate-us panel, one instance that lives across scenes. Its buttons record the player's answer
/// (the flags only ever turn on) and close the panel in two steps: the "close" animation, whose end
/// (<see cref="InformClose"/>) makes the panel invisible and inert. Nothing in the game brings the
/// panel on screen: <see cref="ShowRateUs"/> does nothing.
/// </summary>
public class MyRateUS : Behaviour
{
    /// <summary>The player's answers, stored as JSON {"rate", "later", "notAtAll"}.</summary>
    public sealed class RateUsState
    {
        public bool rate;
        public bool later;
        public bool notAtAll;
    }

    public static MyRateUS? instance;

    public RateUsState state = new();

    /// <summary>Key of the stored answers in the plain store.</summary>
    public string myPrefesKey = "";

    /// <summary>The package the yes answer rates.</summary>
    public string packageName = "";

    public CanvasGroup? cg;
    public Animator? animator;

    /// <summary>Offered for subscription; nothing raises it.</summary>
#pragma warning disable CS0067 // never raised, by design
    public event Func<bool>? conditionRateUs;
#pragma warning restore CS0067

    static MyRateUS() => GameEngine.ProcessStarted += () => instance = null;

    private static IJsonSerializer Json => PlayFabConnection.instance?.pluginPlayfab ?? JsonTextSerializer.Instance;

    protected override void Awake()
    {
        if (!ClaimInstance(ref instance, keepAcrossLoads: true)) return;
        ReadPrefes();
        cg = GetComponent<CanvasGroup>();
        animator = GetComponentInChildren<Animator>(includeInactive: true);
    }

    /// <summary>Reads the stored answers. A stored text that is not such a record is left in the store
    /// and the answers start all false, rather than stopping the panel's creation.</summary>
    public void ReadPrefes()
    {
        if (!Prefs.HasKey(myPrefesKey))
        {
            state.rate = state.later = state.notAtAll = false;
            return;
        }
        var text = Prefs.GetString(myPrefesKey, "");
        try
        {
            state = Json.DeserializeObject<RateUsState>(text) ?? new RateUsState();
        }
        catch (JsonException e)
        {
            Log.Warning($"The stored rate-us answers under \"{myPrefesKey}\" are not readable ({e.Message}); they start afresh.");
            state = new RateUsState();
        }
    }

    /// <summary>The boards offer the panel past half of a level; the game shows none.</summary>
    public void ShowRateUs()
    {
    }

    public void _YesIwantVote()
    {
        state.rate = true;
        Store();
        DisableRateUs();
        Pelor.BazarIntent.RateUS(packageName);
        if (PlayFabConnection.instance != null) PlayFabConnection.instance.IncrementFirebaseUserProperty(PropertyKey.rateUs, 1);
    }

    public void _Later()
    {
        state.later = true;
        Store();
        DisableRateUs();
    }

    public void _NotAtAll()
    {
        state.notAtAll = true;
        Store();
        DisableRateUs();
    }

    public void DisableRateUs()
    {
        if (animator != null) animator.SetTrigger("close");
    }

    /// <summary>Hides the panel at once.</summary>
    public void _DisableRateUs()
    {
        if (cg is null) return;
        cg.Alpha = 0;
        cg.Interactable = false;
        cg.BlocksRaycasts = false;
    }

    private void Store() => Prefs.SetString(myPrefesKey, Json.SerializeObject(state));
}

/// <summary>On the rate-us panel's animated child: the end of its closing animation hides the panel.</summary>
public class InformClose : Behaviour
{
    public void _Close()
    {
        var rate = GetComponentInParent<MyRateUS>();
        if (rate != null) rate._DisableRateUs();
    }
}
