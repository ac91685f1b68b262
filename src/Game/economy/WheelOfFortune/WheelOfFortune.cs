using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The daily wheel of fortune, held by the backend hub in <see cref="PlayFabConnection.dailyReward"/>.
/// Built so far: its panel's show and hide, its segment record and the <see cref="reward"/> event the
/// hub pays from. The segments, the spin and the weighted pick come with the wheel's own issue.
/// </summary>
public class WheelOfFortune : Behaviour
{
    /// <summary>One segment of the wheel.</summary>
    public sealed class FortuneItem
    {
        /// <summary>The final approach finds the segment by this name.</summary>
        public string name = "";

        /// <summary>Weight of the segment in the pick.</summary>
        public float chance;

        /// <summary>The segment's artwork; not read by the logic.</summary>
        public Transform? degree;

        /// <summary>Coins paid.</summary>
        public ProtectedInt reward;
    }

    public delegate void Reward(FortuneItem fortuneItem);

    /// <summary>The wheel's panel.</summary>
    public UIView? parentUiElement;

    private Reward? rewardListeners;

    /// <summary>Raised with the picked segment when the wheel stops.</summary>
    public event Reward? reward
    {
        add => rewardListeners += value;
        remove => rewardListeners -= value;
    }

    public void Show()
    {
        if (parentUiElement != null) parentUiElement.Show();
    }

    public void Hide()
    {
        if (parentUiElement != null) parentUiElement.Hide();
    }
}
