using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Korvelin.Engine.Platform;
using Korvelin.Game.Tests.Play;
using Korvelin.Services;
using Korvelin.Services.Native;

namespace Korvelin.Game.Tests.Frame;

/// <summary>
/// Every two-button dialog, the device's and the game's, puts its main choice where its language
/// starts reading: on the right in Persian, on the left in English, so each mirrors its translation.
/// </summary>
public sealed class DialogMirrorTests
{
    private static float X(SceneObject button) => button.RectTransform!.CanvasBounds.Center.X;

    // The main button is the first to read: right of the other in Persian, left of it in English.
    private static void AssertMainFirst(bool persian, SceneObject main, SceneObject other) =>
        Assert.True(persian ? X(main) > X(other) : X(main) < X(other),
            $"{main.Name} at {X(main)}, {other.Name} at {X(other)}, in {(persian ? "Persian" : "English")}");

    [Theory]
    [InlineData("Asia/Tehran", "IR", true)]
    [InlineData("Europe/Berlin", "DE", false)]
    public void The_notification_question_and_the_consent_form_start_with_their_main_choice(string zone, string region, bool persian)
    {
        using var host = new HeadlessHost(engine => StandIns.Install(engine,
            new StandInOptions { Place = new SystemPlace(zone, region, region), Ads = true }));
        GameApp.Boot(host.Engine);
        host.Frame();
        var consent = (Korvelin.Services.Ads.SimulatedConsent)host.Engine.Platform.Get<IAdConsent>()!;
        Assert.True(host.RunUntil(() => consent.Form is not null, 10));

        // The device's windows name their buttons in the order they were asked for: the question
        // "Don't allow" then "Allow", the form "Consent" then "Do not consent".
        var modals = host.Engine.Platform.Get<NativeOverlay>()!.Modals;
        SceneObject Button(string modal, int i) => modals.Single(m => m.Name == modal).Transform.Find("Card/Button" + i)!.SceneObject;
        AssertMainFirst(persian, Button("ModalPermission", 1), Button("ModalPermission", 0));
        AssertMainFirst(persian, Button("ModalConsent", 0), Button("ModalConsent", 1));

        // The main choice answers the question.
        ((LocalNotifications)host.Engine.Platform.Get<ILocalNotifications>()!).AnswerPermissionDialog(allow: true);
        Assert.True(((LocalNotifications)host.Engine.Platform.Get<ILocalNotifications>()!).PermissionGranted);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_win_panel_starts_with_its_next_level_button(bool english)
    {
        using var f = english ? new BoardFixture(content: EnglishBoardTests.WriteEnglishLevel) { Scene = "GameEn1" } : new BoardFixture();
        var board = f.Open();
        board._SolveAllCrowssWord();
        f.Host.Advance(2);
        Assert.True(board.winCanvas!.ActiveSelf);

        var card = board.winCanvas.Transform.Find("WinPanel/Card")!;
        AssertMainFirst(!english, card.Find("Button0")!.SceneObject, card.Find("Button1")!.SceneObject);
    }
}
