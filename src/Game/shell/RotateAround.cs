using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>Turns its object and moves its image through random colours, only while its parent view is visible.</summary>
public class RotateAround : Behaviour
{
    public UIView? parentUiElement;

    /// <summary>Degrees per second.</summary>
    public int speed;

    /// <summary>Seconds of one colour change.</summary>
    public float timeColor;

    public Image? image;

    public Color[] colors = Array.Empty<Color>();

    /// <summary>A colour change is running.</summary>
    public bool inTween;

    protected override void Update()
    {
        if (parentUiElement == null || !parentUiElement.IsVisible) return;
        Transform.LocalRotationZ += Time.DeltaTime * speed;
        if (inTween || image == null || colors.Length == 0) return;
        inTween = true;
        var to = colors[Random.Shared.Next(colors.Length)];
        Tweens.Color(image, to, timeColor).OnComplete(() => inTween = false);
    }
}
