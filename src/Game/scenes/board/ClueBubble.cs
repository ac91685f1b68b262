/*
 * Assembles the clue bubble from world-space sprites and text rather than canvas widgets. The root
 * object carries the close animation, the placement component and the PopUpQuestion that Build
 * returns; the card and the tail are separate children, so BubbleKeepInView can move each on its
 * own.
 */
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The clue bubble: a card with a tail pointing at its clue, its text wrapped right to left.
/// The card keeps inside the view; with no room above the clue it opens below it.</summary>
public static class ClueBubble
{
    public static PopUpQuestion Build(Transform parent, bool english)
    {
        var o = new SceneObject("PopUpQuestion", parent);
        var cardObject = new SceneObject("Card", o.Transform);
        var card = cardObject.AddComponent<SpriteRenderer>();
        card.Sprite = new Sprite("bubble")
        {
            Shape = SpriteShape.RoundedRectangle, Fill = Palette.Card, Outline = Palette.Accent, OutlineWidth = 0.05f, CornerRadius = 0.3f,
            Shadow = new Color(0, 0, 0, 90), ShadowOffset = 0.06f,
        };
        card.Size = BubbleKeepInView.CardSize;
        card.SortingOrder = 30;
        var tail = new SceneObject("Tail", o.Transform);
        var tailRenderer = tail.AddComponent<SpriteRenderer>();
        tailRenderer.Size = new Vector2(0.5f, 0.32f);
        tailRenderer.SortingOrder = 30;
        // The text hangs under the card, not the root, so it follows when the card is slid or
        // flipped.
        var textObject = new SceneObject("QuestionPopUp", cardObject.Transform);
        var text = textObject.AddComponent<TextMesh>();
        text.FontSize = 0.42f;
        text.MinFontSize = 0.2f;
        // Leaves a border inside the card: 5.6 x 1.6 less 0.4 x 0.25 gives a 5.2 x 1.35 text box,
        // and longer clues shrink towards 0.2 to fit.
        text.BoxSize = BubbleKeepInView.CardSize - new Vector2(0.4f, 0.25f);
        text.AutoSize = true;
        text.Color = Palette.Ink;
        text.SortingOrder = 31;
        text.RightToLeft = !english;
        var holder = textObject.Add(new QuestionPopUp { questionText = text });
        o.AddComponent<Animator>().AddClip("close", a =>
        {
            // Finishes any tween still running on the bubble first, so two tweens don't fight over
            // its scale.
            Tweens.Kill(a.Transform, complete: true);
            Tweens.Scale(a.Transform, 0.7f, 0.12f).SetEase(Ease.InQuad).OnComplete(() =>
            {
                a.SceneObject.SetActive(false);
                // Restored once hidden, or the next showing would start at 0.7 of its size.
                a.Transform.LocalScale = Vector3.One;
            });
        });
        o.Add(new BubbleKeepInView
        {
            card = cardObject.Transform,
            tail = tailRenderer,
            tailDown = new Sprite("bubbleTailDown") { Shape = SpriteShape.Arrow, Fill = Palette.Accent, Direction = 270 },
            tailUp = new Sprite("bubbleTailUp") { Shape = SpriteShape.Arrow, Fill = Palette.Accent, Direction = 90 },
            topMargin = Palette.TopBar,
        });
        return o.Add(new PopUpQuestion { questionPopUp = holder });
    }
}
