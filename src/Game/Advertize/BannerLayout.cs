using System.Collections;
using System.Globalization;
using System.Numerics;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>Makes room for the banner: a panel whose height becomes 12 % of the screen (plus a padding).</summary>
public class SetTopBorderSizeScript : Behaviour
{
    public int padding;
    public RectTransform? rect;
    public UiEvent<float> onSizeChanged = new();

    /// <summary>The screen's height in pixels: the canvas the interface is laid out on.</summary>
    public static float ScreenHeight => RectTransform.ReferenceHeight;

    protected override void Awake() => rect ??= RectTransform;

    protected override void Start() => StartRoutine(ResizeLater());

    private IEnumerator ResizeLater()
    {
        yield return Wait.Seconds(1);
        UpdateBannerSize();
    }

    public void UpdateBannerSize()
    {
        if (rect is null) return;
        float scale = rect.LocalScale.X;
        if (scale == 0)
        {
            Log.Warning("SetTopBorderSizeScript: the panel has no width scale; its height is left as it is.");
            return;
        }
        float h = ScreenHeight * 12 / 100 / scale;
        Log.Info("height calculation " + h.ToString(CultureInfo.InvariantCulture));
        Resize(h);
    }

    public void Resize(float height)
    {
        if (rect is not null) SetHeight(rect, padding + height);
        onSizeChanged.Invoke(padding + (int)height);
    }

    public static void SetHeight(RectTransform trans, float newSize) => SetSize(trans, new Vector2(trans.Size.X, newSize));

    public static void SetWidth(RectTransform trans, float newSize) => SetSize(trans, new Vector2(newSize, trans.Size.Y));

    /// <summary>Resizes around the pivot: the rectangle's edges move by the change times the pivot's share on each side.</summary>
    public static void SetSize(RectTransform trans, Vector2 newSize)
    {
        var d = newSize - trans.Size;
        trans.SizeDelta += d;
    }

    /// <summary>The portrait anchored adaptive banner size for the full width.</summary>
    public AdSize GetAdSize() =>
        GameEngine.Current.Platform.Get<IMobileAds>()?.GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth) ?? default;
}

/// <summary>Moves a panel out of the banner's way; a scene event gives the banner's height.</summary>
public class SetYPositionScript : Behaviour
{
    public float padding = -16;
    public RectTransform? rect;

    protected override void Awake() => rect ??= RectTransform;

    public void UpdatePosition(float height)
    {
        if (rect is null) return;
        // The original's y grows upwards, the canvas's downwards: the panel moves down by the height.
        Tweens.AnchorPos(rect, new Vector2(rect.AnchoredPosition.X, -(padding - height)), 0.1f);
    }
}
