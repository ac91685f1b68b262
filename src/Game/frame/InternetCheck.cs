using System.Collections;
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The connectivity checker of a board scene: the same loop as <see cref="GlobalInternetCheck"/>,
/// plus the scene's no-internet panel, shown at the start and whenever a check fails, hidden when
/// one succeeds. It lives with its scene.
/// </summary>
public class InternetCheck : Behaviour, IConnectivity
{
    public static InternetCheck? instance;

    /// <summary>The last check's result; true from the loop's start until the first result.</summary>
    public bool hasInternet;

    /// <summary>The scene's no-internet panel.</summary>
    public UIView? popUpInternet;

    /// <summary>A scene setting; not used.</summary>
    public UIView? hasInternetUiElement;

    public Routine? loopCheck;

    bool IConnectivity.HasInternet => hasInternet;

    static InternetCheck() => GameEngine.ProcessStarted += () => instance = null;

    protected override void Awake()
    {
        ClaimInstance(ref instance, keepAcrossLoads: false);
    }

    protected override void Start() => loopCheck = StartRoutine(Loop());

    private IEnumerator Loop()
    {
        hasInternet = true;
        if (popUpInternet != null) popUpInternet.Show();
        return ConnectivityCheck.EverySecond(this, OnResult);
    }

    private void OnResult(bool result)
    {
        hasInternet = result;
        if (popUpInternet == null) return;
        if (result && popUpInternet.IsVisible) popUpInternet.Hide();
        else if (!result && !popUpInternet.IsVisible) popUpInternet.Show();
    }

    /// <summary>Builds a board scene's checker with its no-internet panel under the top bar of <paramref name="canvas"/>.</summary>
    public static InternetCheck Create(Transform canvas) =>
        (InternetCheck)new SceneObject("InternetCheck").AddComponent(new InternetCheck { popUpInternet = NoInternetStrip(canvas, "NoInternetPanel") });

    /// <summary>A hidden strip just under the top bar that says to check the connection; it takes no taps.</summary>
    public static UIView NoInternetStrip(Transform canvas, string name)
    {
        var below = SceneObject.CreateUI("UnderTopBar", canvas);
        below.RectTransform!.Stretch(top: Palette.TopBar);
        var strip = UiKit.Panel(below.Transform, name, UiKit.TopCenter, new Vector2(0, 24), new Vector2(1000, 120), Palette.Coral, 36);
        strip.RaycastTarget = false;
        UiKit.FillLabel(strip.Transform, "Text", ShareController.NoInternetBody, Palette.SmallSize, Palette.Snow);
        strip.SceneObject.SetActive(false);
        var view = strip.SceneObject.AddComponent<UIView>();
        view.Animation = ViewAnimation.SlideDown;
        return view;
    }
}
