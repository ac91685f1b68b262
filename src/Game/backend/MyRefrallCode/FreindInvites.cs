using System.Collections;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>
/// The list of invite rewards, one long-lived instance: each unlocked invite container pays the coins
/// it granted and adds a row, newest on top. No reward is paid while the daily wheel is shown. It also
/// keeps which containers have been asked to open, so that each one is asked for once.
/// </summary>
public class FreindInvites : Behaviour
{
    /// <summary>The coin currency of the backend.</summary>
    public const string CoinCurrency = "GD";

    public static FreindInvites? instance;

    /// <summary>The invite-rewards panel.</summary>
    public SceneObject? obj;

    /// <summary>Container of the rows.</summary>
    public SceneObject? parent;

    /// <summary>Row template, carrying an <see cref="InviteItemPrefab"/>.</summary>
    public Template? textPrefab;

    /// <summary>Rows made so far.</summary>
    public int count;

    /// <summary>The player's coins, which the rewards are paid into (handed in with the app's objects).</summary>
    public CoinBalance? coins;

    // Container instances with an unlock asked for that has not failed.
    private readonly HashSet<string> unlocking = new(StringComparer.Ordinal);

    static FreindInvites() => GameEngine.ProcessStarted += () => instance = null;

    protected override void Awake()
    {
        if (!ClaimInstance(ref instance, keepAcrossLoads: true)) return;
        // The list opens by itself when a reward is paid, over the menu or a board: the back key closes it
        // and reaches nothing under it.
        if (obj != null) GameEngine.Current.BackKey.ClaimFor(obj, () => obj != null && obj.ActiveSelf, Disable);
    }

    /// <summary>Pays and lists one unlocked container, once the wheel is not shown.</summary>
    public void ShowYouAreRedeemed(UnlockContainerInstanceResult result, string? annotation) =>
        StartRoutine(Redeemed(result, annotation));

    private static bool WheelShown()
    {
        var wheel = PlayFabConnection.instance != null ? PlayFabConnection.instance.dailyReward : null;
        return wheel != null && wheel.parentUiElement != null && wheel.parentUiElement.IsVisible;
    }

    private IEnumerator Redeemed(UnlockContainerInstanceResult result, string? annotation)
    {
        yield return Wait.Until(() => !WheelShown());
        // An opening answered twice (asked again after its answer was lost) is paid once.
        if (GrantLedger.IsPaid(result.UnlockedItemInstanceId)) yield break;
        uint amount = result.VirtualCurrency is { } currencies && currencies.TryGetValue(CoinCurrency, out var gd) ? gd : 0;
        coins?.Pay((int)Math.Min(amount, int.MaxValue));
        GrantLedger.MarkPaid(new[] { result.UnlockedItemInstanceId });
        if (obj != null && !obj.ActiveSelf) obj.SetActive(true);
        if (textPrefab != null && parent != null)
        {
            var row = textPrefab.Instantiate(parent.Transform);
            row.Transform.SetAsFirstSibling();
            row.GetComponent<InviteItemPrefab>()?.Set(amount, count, annotation);
        }
        count++;
    }


    /// <summary>True when no unlock of this container is under way or done: the caller asks for it now.</summary>
    public bool BeginUnlock(string containerInstanceId) => unlocking.Add(containerInstanceId ?? "");

    /// <summary>An unlock that failed for a reason that may pass (no connection): it may be asked for again.</summary>
    public void UnlockFailed(string containerInstanceId) => unlocking.Remove(containerInstanceId ?? "");

    public void Disable()
    {
        if (obj != null) obj.SetActive(false);
    }
}

/// <summary>One row of the invite rewards: the coins and the container's annotation, on a background
/// that alternates white and grey in the order the rows were made.</summary>
public class InviteItemPrefab : Behaviour
{
    /// <summary>The standard mid grey of the odd rows.</summary>
    public static readonly Color MidGrey = new(128, 128, 128);

    public Label? goldText;
    public Label? descriptionText;
    public Image? image;

    public void Set(uint gold, int index, string? annotation)
    {
        if (image != null) image.Color = index % 2 == 0 ? Color.White : MidGrey;
        if (goldText != null) goldText.Text = Pelor.TextReader.DisplayNumber(gold);   // the invite page is Persian wherever it shows
        if (descriptionText != null) UiKit.SetText(descriptionText, annotation ?? "");
    }
}
