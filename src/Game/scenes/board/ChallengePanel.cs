/*
 * Builds the challenge's widgets in code and hands them to a new Challenge component, which is
 * what Build returns. The strip and the offer card sit on a canvas of their own, while the
 * Challenge sits on a separate object under the board, so switching the canvas off leaves the
 * Challenge's object active. The Challenge reaches the labels, slider and button through the
 * references set here, and the two buttons call back into it.
 */
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The challenge's canvas (hidden: the game opens no offer) with the offer card and the running
/// strip, and the challenge among the board's children.</summary>
public static class ChallengePanel
{
    public static Challenge Build(Transform board, bool english)
    {
        var canvas = Canvas.Create("ChallengeCanvas", BoardSceneBuilder.HudOrder + 2);
        // The "close" clip is a callback that switches the whole canvas off at once, with no
        // tween. Its name is the key it is played by.
        canvas.SceneObject.AddComponent<Animator>().AddClip("close", a => a.SceneObject.SetActive(false));

        var strip = UiKit.Panel(canvas.Transform, "Running", UiKit.TopCenter, new Vector2(0, Palette.TopBar + 20), new Vector2(1000, 120), Palette.Panel, 36);
        var again = strip.SceneObject.Add(new Button { TargetGraphic = strip });
        var question = UiKit.Label(strip.Transform, "Question", "", Palette.SmallSize, Palette.Snow, english ? UiKit.TopLeft : UiKit.TopRight,
            new Vector2(english ? 30 : -30, 15), new Vector2(760, 90), english ? TextAlign.MiddleLeft : TextAlign.MiddleRight);
        var timer = UiKit.Label(strip.Transform, "Timer", "", Palette.HeadingSize, Palette.Accent, english ? UiKit.TopRight : UiKit.TopLeft,
            new Vector2(english ? -30 : 30, 10), new Vector2(170, 100));
        // Only the two labels are hidden; the strip behind them stays active and shows whenever
        // the canvas does.
        question.SceneObject.SetActive(false);
        timer.SceneObject.SetActive(false);

        var offer = UiKit.Panel(canvas.Transform, "Offer", UiKit.Center, Vector2.Zero, new Vector2(880, 640), Palette.Card, 48);
        offer.OutlineColor = Palette.Accent;
        offer.OutlineWidth = 6;
        UiKit.Label(offer.Transform, "Title", english ? "Challenge" : "چالش", Palette.HeadingSize, Palette.Ink, UiKit.TopCenter, new Vector2(0, 40), new Vector2(780, 90));
        // Adds a caption and a value label on opposite sides of the card, swapped by language, and
        // returns only the value, since the caption never changes here. Rows start at 150 and step
        // by 90, so the three tops are 150, 240 and 330; the last is 80 high and ends at 410, 20
        // above the slider.
        Label Row(int i, string caption)
        {
            float y = 150 + i * 90;
            UiKit.Label(offer.Transform, "Caption" + i, caption, Palette.BodySize, Palette.InkMuted, english ? UiKit.TopLeft : UiKit.TopRight,
                new Vector2(english ? 60 : -60, y), new Vector2(420, 80), english ? TextAlign.MiddleLeft : TextAlign.MiddleRight);
            return UiKit.Label(offer.Transform, "Value" + i, "", Palette.HeadingSize, Palette.Ink, english ? UiKit.TopRight : UiKit.TopLeft,
                new Vector2(english ? -60 : 60, y), new Vector2(260, 80));
        }
        var detail = new panelDetail
        {
            self = offer.SceneObject,
            timerTextShow = Row(0, english ? "Seconds" : "ثانیه"),
            winTextShow = Row(1, english ? "Prize" : "جایزه"),
            loseTextShow = Row(2, english ? "Penalty" : "جریمه"),
        };
        var track = UiKit.Panel(offer.Transform, "Slider", UiKit.TopCenter, new Vector2(0, 430), new Vector2(760, 24), Palette.SkyLight, 12);
        var fill = UiKit.Fill(track.Transform, "Fill");
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = Palette.Accent;
        fillImage.CornerRadius = 12;
        // Display only: the player can't drag it, and it runs right to left on the Persian boards.
        var slider = track.SceneObject.Add(new Slider { FillRect = fill.RectTransform, Interactable = false, RightToLeft = !english });
        var accept = UiKit.Button(offer.Transform, "Accept", english ? "Accept" : "قبول چالش", UiKit.BottomCenter, new Vector2(0, -50), new Vector2(420, 130), ButtonStyle.Success);
        canvas.SceneObject.SetActive(false);

        var challenge = new SceneObject("Challenge", board).Add(new Challenge
        {
            eachPercent = 25f,
            endChallengeThreshhold = 90f,
            timeForAcceptChallenge = 10f,
            prizePerAnswer = 5,
            timerPerAnswer = 7.5f,
            challengePopUp = canvas,
            panelTextDetail = detail,
            slider = slider,
            btn = accept,
            timerText = timer,
            timerQuestionText = question,
        });
        // The listeners are bound to this one instance, so they can only be added once the
        // Challenge exists.
        accept.OnClick.AddListener(challenge.ChallengeAccepted);
        again.OnClick.AddListener(challenge._ClickOnChallenge);
        return challenge;
    }
}
