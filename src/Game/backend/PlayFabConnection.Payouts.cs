using System.Collections;
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

// Coin payouts: fixed rewards, rewarded videos and the floating amounts that show them.
public partial class PlayFabConnection
{
    /// <summary>Pays a fixed amount at once into the live balance (<see cref="CoinBalance.Pay"/>), with a
    /// floating amount and the coin view.</summary>
    public void _Reward(ProtectedInt gold)
    {
        var number = CreateUINumber(gold, Vector3.Zero);
        if (number is not null) Destroy(number, 2f);
        Coins.Pay(gold, queueStatistic: LoggedIn);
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

    bool IVideoPayout.EndOfLevelNext
    {
        get => isEndReward;
        set => isEndReward = value;
    }

    bool IVideoPayout.DoubledVideoWaiting => newDaySetForVideo;

    /// <summary>Pays one rewarded video half a second from now, as earned now: a double paid after the
    /// day's change is still the old day's.</summary>
    public void VideoReward() => StartRoutine(rewardWithRoutin(ActionMoment.Now()));

    public IEnumerator rewardWithRoutin(ActionMoment? earnedAt = null)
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
            if (MyClock.instance != null) MyClock.instance.SetDoubleVideoTime(earnedAt);
            SendFirebaseAnalyticsEvent("DoubleRewardVideo");
        }
        else
        {
            amount = videoReward;
            SendFirebaseAnalyticsEvent("RewardVideo");
        }

        Log.Info(Coins.BoardOpen ? "Video Reward BoardManage" : "Video Reward !BoardManage");
        var number = CreateUINumber(amount, Vector3.Zero);
        if (number is not null) Destroy(number, 2f);
        Coins.Pay(amount);
        IncreamentStatistic("ViewVideo");
        IncrementFirebaseUserProperty(PropertyKey.viewVideo, 1);
    }

    /// <summary>After <paramref name="time"/> seconds, shows "gold + text" and pays the amount (a balance
    /// with nothing stored reads as 0 here).</summary>
    public void ShowRewardText(uint gold, float time, string text) => StartRoutine(RewardTextAfter(gold, time, text));

    private IEnumerator RewardTextAfter(uint gold, float time, string text)
    {
        yield return Wait.Seconds(time);
        var copy = WorldText(label => ScreenLanguage.Number(label, gold) + text);
        Coins.Pay((int)Math.Min(gold, int.MaxValue), whenAbsent: 0);
        if (copy is not null) Destroy(copy, 3f);
    }

    /// <summary>Shows <paramref name="text"/> at once for 3 s; <paramref name="time"/> has no effect.</summary>
    public void ShowText(float time, string text)
    {
        var copy = WorldText(_ => text);
        if (copy is not null) Destroy(copy, 3f);
    }

    private SceneObject? WorldText(Func<TextMesh, string> text)
    {
        if (textToInstanciate is null) return null;
        var at = positionToinstanciate?.Position ?? Vector3.Zero;
        var copy = textToInstanciate.Instantiate(at);
        var label = copy.GetComponentInChildren<TextMesh>();
        if (label is not null) label.Text = text(label);
        return copy;
    }
}
