using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// Brings a coin panel up to date each time it shows: its texts in the interface language, and the
/// channel-visit badge only while that one-time reward is still to be taken.
/// </summary>
public sealed class CoinPanelView : Behaviour
{
    private readonly List<(Label label, string persian, string english)> texts = new();

    /// <summary>The "+10" badge of the channel visit; hidden once the reward was taken.</summary>
    public SceneObject? channelBadge;

    /// <summary>Key of the channel-visit flag.</summary>
    public string channelKey = "telegramClicked";

    /// <summary>A label whose text follows the interface language.</summary>
    public void Add(Label label, string persian, string english)
    {
        texts.Add((label, persian, english));
        Set(label, persian, english);
    }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        foreach (var (label, persian, english) in texts) Set(label, persian, english);
        if (channelBadge != null) channelBadge.SetActive(!Shop.ChannelRewardTaken(channelKey));
    }

    private static void Set(Label label, string persian, string english) =>
        UiKit.SetText(label, GameEngine.Current.Localization.CurrentLanguage == Localization.Persian ? persian : english);
}
