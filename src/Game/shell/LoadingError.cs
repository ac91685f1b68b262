using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The app-wide loading overlay: shown while something is waited for, hidden when the wait ends.
/// Show and stop may come in any order and any number of times; the last call decides. One
/// instance lives from the first scene that holds it; later copies destroy themselves.
/// </summary>
public class LoadingError : Behaviour
{
    /// <summary>Above every canvas of the game.</summary>
    public const int CanvasOrder = 30000;

    public static LoadingError? instance;

    /// <summary>The overlay panel.</summary>
    public UIView? panel;

    /// <summary>Asked to show and not yet to hide.</summary>
    public bool inShowLoadig;

    static LoadingError() => GameEngine.ProcessStarted += () => instance = null;

    protected override void Awake()
    {
        if (!ClaimInstance(ref instance, keepAcrossLoads: true)) return;
        // The overlay covers the screen and takes every tap; the back key must not act under it either
        // (the menu's exit steps, leaving a board whose level is still loading).
        GameEngine.Current.BackKey.ClaimFor(SceneObject, () => inShowLoadig, null);
    }

    public void ShowLoading()
    {
        inShowLoadig = true;
        if (panel != null) panel.Show();
    }

    public void StopLoading()
    {
        inShowLoadig = false;
        if (panel != null) panel.Hide();
    }

    /// <summary>Builds the overlay as a scene holds it: its own top canvas with a hidden panel (a shade
    /// that takes every tap and a spinner).</summary>
    public static LoadingError Create()
    {
        var canvas = Canvas.Create("LoadingError", CanvasOrder);
        var panelObject = SceneObject.CreateUI("Panel", canvas.Transform);
        panelObject.RectTransform!.Stretch();
        panelObject.SetActive(false);
        panelObject.AddComponent<Image>().Color = Palette.Shade;

        var spinner = SceneObject.CreateUI("Spinner", panelObject.Transform);
        spinner.RectTransform!.Place(UiKit.Center, Vector2.Zero, new Vector2(180, 180));
        var overlay = SceneObject.CreateUI("Overlay", spinner.Transform);
        overlay.RectTransform!.Stretch();
        var ring = overlay.AddComponent<Image>();
        ring.Color = Palette.Accent;
        ring.Sprite = new Sprite("LoadingRing") { Shape = SpriteShape.Ring, Fill = Color.White };
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.8f;
        spinner.AddComponent<SpinningLoadingBar_2>();

        var view = panelObject.AddComponent<UIView>();
        view.Animation = ViewAnimation.Fade;
        view.Duration = 0.2f;
        var loading = canvas.SceneObject.AddComponent(new LoadingError { panel = view });
        return (LoadingError)loading;
    }
}
