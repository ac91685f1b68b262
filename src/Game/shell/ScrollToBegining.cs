using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>Brings a scroll view back to its top (bound to a scene control).</summary>
public class ScrollToBegining : Behaviour
{
    public ScrollRect? Scrollrect;

    public void ScrollToBeginning()
    {
        if (Scrollrect != null) Scrollrect.VerticalNormalizedPosition = 1f;
    }
}
