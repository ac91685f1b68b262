using System.Numerics;

namespace Korvelin.Engine;

public enum ViewAnimation { Fade, Pop, SlideUp, SlideDown }

/// <summary>
/// A panel that shows and hides with an animation and reports whether it is visible. Hidden, its
/// object is inactive. <see cref="IsVisible"/> is true from the start of a show until a hide begins.
/// </summary>
public sealed class UIView : Behaviour
{
    private Tween? running;
    private bool visible;
    private Vector2 rest;   // where the panel stands when no slide moves it

    public ViewAnimation Animation { get; set; } = ViewAnimation.Pop;
    public float Duration { get; set; } = 0.25f;
    public UiEvent OnShown { get; } = new();
    public UiEvent OnHidden { get; } = new();

    public bool IsVisible => visible;
    public bool IsAnimating => running is { IsPlaying: true };

    private CanvasGroup Group => GetComponent<CanvasGroup>() ?? (CanvasGroup)SceneObject.AddComponent(new CanvasGroup());

    protected internal override void Awake() => visible = SceneObject.ActiveSelf;

    public void Show(bool instant = false)
    {
        var rt = RectTransform;
        var basePos = Settle(rt);
        visible = true;
        SceneObject.SetActive(true);
        var group = Group;
        if (instant || Duration <= 0)
        {
            group.Alpha = 1;
            Transform.LocalScale = Vector3.One;
            OnShown.Invoke();
            return;
        }
        group.Alpha = 0;
        running = Tweens.Value(0, 1, Duration, t =>
        {
            group.Alpha = t;
            Apply(t, basePos, rt);
        }).SetEase(Ease.OutCubic).SetTarget(this).OnComplete(() =>
        {
            if (rt is not null) rt.AnchoredPosition = basePos;
            OnShown.Invoke();
        });
        Apply(0, basePos, rt);
    }

    public void Hide(bool instant = false)
    {
        var rt = RectTransform;
        var basePos = Settle(rt);
        if (!visible && !SceneObject.ActiveSelf) return;
        visible = false;
        if (instant || Duration <= 0 || !SceneObject.ActiveInHierarchy)
        {
            SceneObject.SetActive(false);
            OnHidden.Invoke();
            return;
        }
        var group = Group;
        running = Tweens.Value(1, 0, Duration, t =>
        {
            group.Alpha = t;
            Apply(t, basePos, rt);
        }).SetEase(Ease.InCubic).SetTarget(this).OnComplete(() =>
        {
            if (rt is not null) rt.AnchoredPosition = basePos;
            Transform.LocalScale = Vector3.One;
            group.Alpha = 1;
            SceneObject.SetActive(false);
            OnHidden.Invoke();
        });
    }

    /// <summary>Stops a show or hide under way and puts the panel back where it stands at rest, which
    /// the next animation starts from: read mid-slide, the resting place would move for good.</summary>
    private Vector2 Settle(RectTransform? rt)
    {
        bool sliding = running is { IsPlaying: true };
        running?.Kill();
        if (rt is null) return Vector2.Zero;
        if (sliding) rt.AnchoredPosition = rest;
        else rest = rt.AnchoredPosition;
        return rest;
    }

    public void Toggle()
    {
        if (visible) Hide(); else Show();
    }

    private void Apply(float t, Vector2 basePos, RectTransform? rt)
    {
        switch (Animation)
        {
            case ViewAnimation.Pop:
                float s = 0.85f + 0.15f * t;
                Transform.LocalScale = new Vector3(s, s, 1);
                break;
            case ViewAnimation.SlideUp when rt is not null:
                rt.AnchoredPosition = basePos + new Vector2(0, (1 - t) * 200);
                break;
            case ViewAnimation.SlideDown when rt is not null:
                rt.AnchoredPosition = basePos - new Vector2(0, (1 - t) * 200);
                break;
        }
    }
}
