using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The texts and picture of a help slide fade with the slide's image, whose colour the menu tweens.</summary>
public class HelpSlideContent : Behaviour
{
    public Image? slide;
    public CanvasGroup? content;

    protected override void LateUpdate()
    {
        if (slide == null || content is null) return;
        content.Alpha = slide.Color.A / 255f;
        content.BlocksRaycasts = false;
    }
}
