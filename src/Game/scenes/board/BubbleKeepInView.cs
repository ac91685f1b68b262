using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// Keeps the clue bubble's card on screen: slid sideways inside the camera's view, and opened below its
/// clue when the top bar leaves no room above. The bubble itself stays where the board put it.
/// </summary>
public sealed class BubbleKeepInView : Behaviour
{
    public static readonly Vector2 CardSize = new(5.6f, 1.6f);
    private const float Margin = 0.15f;
    private const float TailGap = 0.08f;

    public Transform? card;
    public SpriteRenderer? tail;
    public Sprite? tailDown;
    public Sprite? tailUp;

    /// <summary>Canvas pixels at the top of the screen the HUD covers.</summary>
    public float topMargin;

    protected override void LateUpdate() => Place();

    public void Place()
    {
        var camera = Camera2D.Main;
        if (camera == null || card is null || tail == null) return;
        var anchor = Transform.Position;
        var cam = camera.Transform.Position;
        float scale = MathF.Max(0.01f, Transform.LossyScale.X);
        float halfCard = CardSize.X / 2f;
        float left = cam.X - camera.HalfWidth + halfCard + Margin;
        float right = cam.X + camera.HalfWidth - halfCard - Margin;
        float x = left > right ? cam.X : Math.Clamp(anchor.X, left, right);

        float viewTop = cam.Y + camera.OrthographicSize - topMargin / camera.PixelsPerUnit;
        float lift = PopUpQuestion.AnchoredPosition.Y;
        bool below = anchor.Y + CardSize.Y / 2f > viewTop;
        float cardY = below ? -2f * lift : 0f;
        card.LocalPosition = new Vector3((x - anchor.X) / scale, cardY, 0);

        float tailHalf = tail.Size.Y / 2f;
        float tailY = below ? cardY + CardSize.Y / 2f + tailHalf - TailGap : -CardSize.Y / 2f - tailHalf + TailGap;
        tail.Transform.LocalPosition = new Vector3(0, tailY, 0);
        tail.Sprite = below ? tailUp : tailDown;
    }
}
