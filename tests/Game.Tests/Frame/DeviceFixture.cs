using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Korvelin.Engine.Platform;
using Korvelin.Services;
using Korvelin.Services.Native;
using Korvelin.Services.Network;

namespace Korvelin.Game.Tests.Frame;

/// <summary>A scene made by a function, for scenes that hold only what a test needs.</summary>
public sealed class LambdaScene(string name, Action build) : ISceneBuilder
{
    public string SceneName => name;
    public void Build() => build();
}

/// <summary>
/// The engine on the device stand-ins, with small scenes: "Menu" (the long-lived checker and the
/// start-up component, as the first scene holds them), "Board" (a board scene's checker and its
/// no-internet panel) and "Empty".
/// </summary>
public sealed class DeviceFixture : IDisposable
{
    public DeviceFixture(Action<GameEngine>? beforeScenes = null)
    {
        Host = new HeadlessHost(engine =>
        {
            StandIns.Install(engine);
            beforeScenes?.Invoke(engine);
            engine.Scenes.Register(new LambdaScene("Menu", () =>
            {
                new SceneObject("GlobalInternetCheck").AddComponent<GlobalInternetCheck>();
            }));
            engine.Scenes.Register(new LambdaScene("Board", BuildBoard));
            engine.Scenes.Register(new LambdaScene("Empty", () => new SceneObject("Nothing")));
        });
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public SimulatedNetwork Network => (SimulatedNetwork)Engine.Platform.Get<INetwork>()!;
    public NativeAlerts Alerts => (NativeAlerts)Engine.Platform.Get<INativeAlerts>()!;
    public NativeOverlay Overlay => Engine.Platform.Get<NativeOverlay>()!;
    public LocalNotifications Notifications => (LocalNotifications)Engine.Platform.Get<ILocalNotifications>()!;

    /// <summary>The board scene's no-internet panel.</summary>
    public UIView? Panel { get; private set; }

    private void BuildBoard() => Panel = InternetCheck.Create(Canvas.Create("Canvas").Transform).popUpInternet;

    public void Dispose() => Host.Dispose();
}
