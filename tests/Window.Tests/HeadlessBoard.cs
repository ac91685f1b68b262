using System.Numerics;
using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Korvelin.Game;
using Korvelin.Services;

namespace Korvelin.Window.Tests;

/// <summary>A board scene played headless beside the window's own runs, for what the window will show.</summary>
internal static class HeadlessBoard
{
    public static HeadlessHost Host(string? content = null) => new(engine =>
    {
        StandIns.Install(engine, new StandInOptions());
        GameApp.RegisterScenes(engine);
    }, contentRoot: content);

    /// <summary>Opens <paramref name="scene"/> at <paramref name="level"/> in a window of the size given, with
    /// today's wheel and (unless <paramref name="firstVideoBubble"/>) double-coin video done and the notification
    /// question answered (each would cover the board), and zooms out as far as the board goes.</summary>
    public static CrosswordBoard OpenZoomedOut(HeadlessHost host, string scene, int width, int height, int level = 0, bool firstVideoBubble = false)
    {
        var today = MyClock.StampText(host.Engine.Time.UtcNow);
        host.Engine.Prefs.SetString(BackendHubScene.DailyRewardStampKey, today);
        if (!firstVideoBubble) host.Engine.Prefs.SetString(BackendHubScene.DoubleVideoStampKey, today);
        ProtectedStoreKey.Apply();
        host.Engine.SecurePrefs.SetInt("selectedLevel", level);
        host.ResizeWindow(width, height);
        host.LoadScene(scene);
        Assert.True(host.RunUntil(() => BoardManager.instance != null && BoardManager.instance.userProgressFilled, 5), "the board was not built");
        ((Korvelin.Services.Native.LocalNotifications)host.Engine.Platform.Get<Korvelin.Engine.Platform.ILocalNotifications>()!).AnswerPermissionDialog(allow: true);
        host.Advance(0.5);
        for (int i = 0; i < 25; i++) host.Wheel(-1, new Vector2(540, 900));
        return SceneObject.FindAll<CrosswordBoard>().Single();
    }
}
