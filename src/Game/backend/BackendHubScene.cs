using System.Globalization;
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The scene values and neighbours of the backend hub, as the first scene holds them: the letter
/// counts beside it, the daily wheel, the offline warning and the binding of Firebase's ready event.
/// Run once, right after the hub is made (the clock and the app-wide connectivity check it uses are
/// made with the app's other long-lived objects; the wheel takes the clock).
/// </summary>
public static class BackendHubScene
{
    public const string Market = "Myket";
    public const string FriendInviteItem = "FriendInvite";
    public const string DailyRewardStampKey = "DailyRewardTime";
    public const string DoubleVideoStampKey = "DoubleVideoTime";

    /// <summary>Above the boards' HUD and win panel, below the canvas floating amounts.</summary>
    public const int CanvasOrder = BoardSceneBuilder.WinOrder + 4;

    public static void Complete(PlayFabConnection hub, MyClock? clock)
    {
        hub.market = Market;
        hub.version = int.TryParse(BuildInfoUtility.BuildInfoUtility.Instance?.BuildId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var build) ? build : 0;
        hub.friendInviteItemName = FriendInviteItem;

        // The all-time solve reconcile reads the letter counts on the hub's own object.
        var letters = LetterCountList.Load();
        if (letters is null) Log.Error($"The configuration asset {LetterCountList.AssetName} is missing; the solve totals cannot be reconciled.");
        hub.SceneObject.Add(new CountAnswers { levelname = letters?.levelname ?? Array.Empty<string>() });
        hub.SceneObject.Add(new AnswerCharacterCounter { texts = letters?.LoadTexts() ?? Array.Empty<TextAsset>() });

        var canvas = Canvas.Create("BackendHubCanvas", CanvasOrder);
        EngineObject.DontDestroyOnLoad(canvas);
        hub.internetWarning = InternetCheck.NoInternetStrip(canvas.Transform, "InternetWarning");
        hub.dailyReward = WheelOfFortunePanel.Build(canvas.Transform, clock);

        var firebase = SceneObject.FindAll<FirebaseAnalyticService>().FirstOrDefault();
        if (firebase != null)
        {
            var listener = hub.SceneObject.AddComponent<OnFirebaseInit>();
            firebase.onFirebaseInit += hub.SetFireBaseEnable;
            firebase.onFirebaseInit += listener.OnFirebaseInitSucces;
            firebase.onFirebaseFailedInit += listener.OnFirebaseInitFail;
        }
        else Log.Warning("The backend hub found no Firebase back-end: the game's events reach AppMetrica only.");
    }
}
