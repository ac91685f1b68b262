using System.Collections;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The daily wheel of fortune, held by the backend hub in <see cref="PlayFabConnection.dailyReward"/>.
/// A spin picks its segment by weight first, then turns the disc through a fast, a slowing and a slow
/// phase and eases it onto the picked segment (segment i sits at i × 22.5 degrees of the disc), and
/// raises <see cref="reward"/> with it. The wheel turns once a game day: after a spin the spin button
/// stays off until the wheel shows for a later day.
/// </summary>
public class WheelOfFortune : Behaviour
{
    /// <summary>Degrees of the disc between two segments.</summary>
    public const float SegmentDegrees = 22.5f;

    /// <summary>The final approach ends within this many degrees of the picked segment.</summary>
    public const float StopTolerance = 3f;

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

    /// <summary>The spin button.</summary>
    public Button? btn;

    /// <summary>The segment picked for the current spin.</summary>
    public FortuneItem? stopItem;

    /// <summary>The segments in wheel order.</summary>
    public FortuneItem[] items = Array.Empty<FortuneItem>();

    /// <summary>The disc that turns.</summary>
    public RectTransform? wheelOfFortune;

    /// <summary>The game clock, whose day the prize is for (handed in by the wheel's builder).</summary>
    public MyClock? clock;

    private Reward? rewardListeners;

    private MyClock? Clock => Collaborator.Present(clock);

    /// <summary>Raised with the picked segment when the wheel stops.</summary>
    public event Reward? reward
    {
        add => rewardListeners += value;
        remove => rewardListeners -= value;
    }

    /// <summary>Turning speed at the start, degrees per frame.</summary>
    public float startSpeed;

    /// <summary>Speed the slow-down reaches, degrees per frame.</summary>
    public float minSpeed = 3;

    public float currentSpeed;

    /// <summary>Length of the fast phase, seconds.</summary>
    public float timeSpeed = 3;
    public float cuntertimeSpeed;

    /// <summary>Length of the slow-down, seconds.</summary>
    public float timeSlowDown = 3;
    public float cuntertimeSlowDown;

    /// <summary>Length of the phase at the minimum speed, seconds.</summary>
    public float timeMinSpeed = 1;
    public float cuntertimeMinSpeed;

    /// <summary>A spin has started since the wheel was last readied for a day.</summary>
    public bool inRotate;

    /// <summary>Time constant of the final approach, seconds; above 0.</summary>
    public float timeToSelectSlerp = 1;

    /// <summary>Where the pick draws from; a seeded source repeats its draws.</summary>
    public Random random = new();

    /// <summary>The disc is turning: a spin has started and has not yet raised its prize.</summary>
    public bool IsSpinning { get; private set; }

    /// <summary>When the current spin was pressed: the day its prize is for, however late the disc stops.</summary>
    public ActionMoment? spunAt;

    // The wheel was shown while the disc turned: once the prize is paid and the wheel put away, it shows
    // again when that was for a later game day (one that began during the spin), whose prize is still to take.
    private bool shownWhileSpinning;

    protected override void Awake()
    {
        // The open wheel takes the back key first, as its close control would.
        if (parentUiElement != null)
            GameEngine.Current.BackKey.ClaimFor(parentUiElement.SceneObject, () => parentUiElement != null && parentUiElement.IsVisible, Close);
    }

    /// <summary>Shows the wheel. Shown again for a later game day in the same run (the game left open past
    /// the day's change), a wheel whose last spin has paid turns once more; on the day of its prize it stays still.</summary>
    public void Show()
    {
        if (IsSpinning) shownWhileSpinning = true;
        else if (inRotate && Clock is { RewardTakenToday: false }) ReadyToTurn();
        if (parentUiElement != null) parentUiElement.Show();
    }

    private IEnumerator ShowOncePutAway()
    {
        yield return Wait.Until(() => parentUiElement == null || !parentUiElement.IsVisible && !parentUiElement.IsAnimating);
        if (Clock is { RewardTakenToday: false }) Show();
    }

    private void ReadyToTurn()
    {
        inRotate = false;
        cuntertimeSpeed = cuntertimeSlowDown = cuntertimeMinSpeed = 0;
        if (btn != null) btn.Interactable = true;
    }

    /// <summary>The panel's close control and the back key: the wheel hides unless it is turning (a spin
    /// always ends in its prize). Closing leaves the day unstamped, so the wheel comes back at the next start.</summary>
    public void Close()
    {
        if (IsSpinning) return;
        Hide();
    }

    public void Hide()
    {
        if (parentUiElement != null) parentUiElement.Hide();
    }

    /// <summary>The spin button's handler: one spin a game day.</summary>
    public void _Rotate()
    {
        if (inRotate) return;
        if (items.Length == 0)
        {
            Log.Error("The wheel of fortune has no segments; it cannot turn.");
            return;
        }
        inRotate = true;
        IsSpinning = true;
        spunAt = ActionMoment.Now();
        StartRoutine(Spin());
    }

    /// <summary>The weighted pick: a whole number 1 ≤ b &lt; ⌊sum of weights⌋ + 1 falls in the run of
    /// one segment; segment j covers [c, c + chance) where c starts at 1 and grows by each weight passed.
    /// A draw no segment covers (only with fractional weights) and a wheel of zero weights give the first segment.</summary>
    public static FortuneItem Pick(IReadOnlyList<FortuneItem> items, int b)
    {
        float c = 1;
        foreach (var item in items)
        {
            if (b >= c && b < c + item.chance) return item;
            c += item.chance;
        }
        return items[0];
    }

    /// <summary>The draw of the pick, 1 ≤ b &lt; n with n the integer part of the weights' sum + 1.</summary>
    public int Draw()
    {
        float sum = 0;
        foreach (var item in items) sum += item.chance;
        int n = (int)sum + 1;
        return n <= 1 ? 1 : random.Next(1, n);
    }

    /// <summary>The disc's angle in [0, 360).</summary>
    private float DiscAngle => Normalize(wheelOfFortune?.LocalRotationZ ?? 0);

    private static float Normalize(float degrees)
    {
        float z = degrees % 360f;
        if (z < 0) z += 360f;
        return z >= 360f ? 0 : z;
    }

    private void Turn(float degrees)
    {
        if (wheelOfFortune != null) wheelOfFortune.LocalRotationZ = Normalize(wheelOfFortune.LocalRotationZ + degrees);
    }

    private IEnumerator Spin()
    {
        if (btn != null) btn.Interactable = false;
        stopItem = null;
        currentSpeed = startSpeed;
        var picked = Pick(items, Draw());
        stopItem = picked;

        // Fast phase.
        while (true)
        {
            Turn(currentSpeed);
            cuntertimeSpeed += Time.DeltaTime;
            yield return null;
            if (cuntertimeSpeed > timeSpeed) break;
        }

        // Slow-down: the speed slides from where it was to the minimum.
        float first = currentSpeed;
        while (true)
        {
            currentSpeed = first + (minSpeed - first) * Math.Clamp(cuntertimeSlowDown / timeSlowDown, 0f, 1f);
            Turn(currentSpeed);
            if (currentSpeed < minSpeed) currentSpeed = minSpeed;
            cuntertimeSlowDown += Time.DeltaTime;
            yield return null;
            if (cuntertimeSlowDown > timeSlowDown) break;
        }

        // At the minimum speed.
        while (true)
        {
            Turn(currentSpeed);
            cuntertimeMinSpeed += Time.DeltaTime;
            yield return null;
            if (cuntertimeMinSpeed > timeMinSpeed) break;
        }

        // Final approach: forwards only, slowing to about half speed as the segment comes under the pointer.
        int stopIndex = Math.Max(0, Array.FindIndex(items, i => i.name == picked.name));
        float start = currentSpeed;
        while (true)
        {
            float z = DiscAngle;
            float target = stopIndex * SegmentDegrees;
            if (target < z) target += 360f;
            float t = 0.5f * (Time.DeltaTime / timeToSelectSlerp + MathF.Abs((target - z) / 360f - 1f));
            float speed = MathF.Max(start * (1f - Math.Clamp(t, 0f, 1f)), 0.01f);
            currentSpeed = speed;
            Turn(speed);
            // Measured along the turn, so a target at 0 degrees is reached from just below 360 as well.
            float left = MathF.Abs(z + speed - target);
            if (left < StopTolerance)
            {
                if (GlobalValue.debug) Log.Info($"The wheel stopped {left:0.##} degrees from segment {stopIndex}.");
                break;
            }
            yield return null;
        }

        IsSpinning = false;
        Audio.Play(Sounds.Win);
        RaiseReward(picked);
        if (!shownWhileSpinning) yield break;
        shownWhileSpinning = false;
        StartRoutine(ShowOncePutAway());
    }

    // A listener that fails must not keep the others from hearing of the prize.
    private void RaiseReward(FortuneItem item)
    {
        if (rewardListeners is null) return;
        foreach (var listener in rewardListeners.GetInvocationList())
        {
            try { ((Reward)listener)(item); }
            catch (Exception e) { Log.Exception(e, "a listener of the wheel's reward"); }
        }
    }
}
