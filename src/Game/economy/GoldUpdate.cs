using System.Globalization;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The coin counter of a scene, refreshed by every coin earner and spender with the new balance.</summary>
public class GoldUpdate : Behaviour
{
    /// <summary>The most recently created coin view.</summary>
    public static GoldUpdate? instance;

    public int gold;
    public Label? text;
    public Animator? anim;

    static GoldUpdate() => GameEngine.ProcessStarted += () => instance = null;

    protected override void Awake()
    {
        instance = this;
        anim = GetComponentInParent<Animator>();
    }

    protected override void Start()
    {
        int balance = CoinBalance.Stored();
        if (PlayFabConnection.instance != null)
            PlayFabConnection.instance.SetFirebaseUserProperty("PlayersGold", balance.ToString(CultureInfo.InvariantCulture));
        UpdateGold(balance);
    }

    public void UpdateGold(int finalGold)
    {
        gold = finalGold;
        if (text != null) text.Text = ScreenLanguage.Number(text, finalGold);
        if (anim != null) anim.SetTrigger("gold");
    }

    /// <summary>Tags later crash reports with the stored balance and the build's store.</summary>
    public void SetCrashReportKeys()
    {
        PlayFabConnection.SetCrashReportKey("PlayersGold", CoinBalance.Stored().ToString(CultureInfo.InvariantCulture));
        PlayFabConnection.SetCrashReportKey("Market", MarketsName.MYKETT);
    }

    /// <summary>Hooks the level board calls as its pop-ups close and open; the counter stays as it is.</summary>
    public void Open()
    {
    }

    public void Close()
    {
    }
}

/// <summary>A passive label with the stored balance as it was when the scene started.</summary>
public class GoldTextView : Behaviour
{
    protected override void Start()
    {
        var label = GetComponent<Label>();
        if (label != null) label.Text = ScreenLanguage.Number(label, CoinBalance.Stored());
    }
}
