using System.Collections;
using System.Globalization;
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

// Coin payouts: fixed rewards, rewarded videos and the floating amounts that show them.
public partial class PlayFabConnection
{
    /// <summary>Pays a fixed amount at once, with a floating amount and the coin view. While a level
    /// board is open the amount goes through the board, whose live balance is what it stores when it
    /// closes (written straight into the store, it would be overwritten by that save and lost).</summary>
    public void _Reward(ProtectedInt gold)
    {
        var board = BoardManager.instance;
        var number = CreateUINumber(gold, Vector3.Zero);
        if (number is not null) Destroy(number, 2f);
        if (board != null)
        {
            board.Reward(gold);
            return;
        }
        int balance = SecurePrefs.GetInt("gold", 500) + gold;
        SecurePrefs.SetInt("gold", balance);
        if (GoldUpdate.instance != null) GoldUpdate.instance.UpdateGold(balance);
        if (LoggedIn) UpdateStatistic("gold", balance);
    }

    /// <summary>A canvas floating amount with a plus sign, shown at the canvas's origin. Callers destroy it after 2 s.</summary>
    public SceneObject? CreateUINumber(ProtectedInt reward, Vector3 pos)
    {
        if (UitextToInstanciate is null) return null;
        var copy = UitextToInstanciate.Instantiate(pos);
        copy.GetComponent<FloatingUiText>()?.Init(false, reward);
        if (dailyCanvases != null) copy.Transform.SetParent(dailyCanvases.Transform, worldPositionStays: false);
        copy.Transform.LocalPosition = Vector3.Zero;
        if (copy.RectTransform is { } rt) rt.AnchoredPosition = Vector2.Zero;
        return copy;
    }

    /// <summary>Pays one rewarded video half a second from now.</summary>
    public void VideoReward() => StartRoutine(rewardWithRoutin());

    public IEnumerator rewardWithRoutin()
    {
        yield return Wait.Seconds(0.5f);
        Log.Info("Video Reward PlayFab");
        int amount;
        if (isEndReward)
        {
            amount = EndReward;
            isEndReward = false;
        }
        else if (newDaySetForVideo)
        {
            newDaySetForVideo = false;
            amount = 2 * videoReward;
            if (MyClock.instance != null) MyClock.instance.SetDoubleVideoTime();
            SendFirebaseAnalyticsEvent("DoubleRewardVideo");
        }
        else
        {
            amount = videoReward;
            SendFirebaseAnalyticsEvent("RewardVideo");
        }

        if (BoardManager.instance == null)
        {
            Log.Info("Video Reward !BoardManage");
            int balance = SecurePrefs.GetInt("gold", 500) + amount;
            SecurePrefs.SetInt("gold", balance);
            var number = CreateUINumber(amount, Vector3.Zero);
            if (number is not null) Destroy(number, 2f);
            if (GoldUpdate.instance != null) GoldUpdate.instance.UpdateGold(balance);
            UpdateStatistic("gold", balance);
        }
        else
        {
            Log.Info("Video Reward BoardManage");
            var number = CreateUINumber(amount, Vector3.Zero);
            if (number is not null) Destroy(number, 2f);
            BoardManager.instance.Reward(amount);
        }
        IncreamentStatistic("ViewVideo");
        IncrementFirebaseUserProperty(PropertyKey.viewVideo, 1);
    }

    /// <summary>After <paramref name="time"/> seconds, shows "gold + text" and adds the amount to the stored balance.</summary>
    public void ShowRewardText(uint gold, float time, string text) => StartRoutine(RewardTextAfter(gold, time, text));

    private IEnumerator RewardTextAfter(uint gold, float time, string text)
    {
        yield return Wait.Seconds(time);
        var copy = WorldText(gold.ToString(CultureInfo.InvariantCulture) + text);
        int balance = SecurePrefs.GetInt("gold", 0) + (int)gold;
        if (GoldUpdate.instance != null) GoldUpdate.instance.UpdateGold(balance);
        SecurePrefs.SetInt("gold", balance);
        UpdateStatistic("gold", balance);
        if (copy is not null) Destroy(copy, 3f);
    }

    /// <summary>Shows <paramref name="text"/> at once for 3 s; <paramref name="time"/> has no effect.</summary>
    public void ShowText(float time, string text)
    {
        _ = time;
        var copy = WorldText(text);
        if (copy is not null) Destroy(copy, 3f);
    }

    private SceneObject? WorldText(string text)
    {
        if (textToInstanciate is null) return null;
        var at = positionToinstanciate?.Position ?? Vector3.Zero;
        var copy = textToInstanciate.Instantiate(at);
        var label = copy.GetComponentInChildren<TextMesh>();
        if (label is not null) label.Text = text;
        return copy;
    }
}
