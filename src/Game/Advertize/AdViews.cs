using System.Collections;
using System.Globalization;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The progress view that announces the coming ad: a bar filling over 5 s and the seconds counted up.</summary>
public class AdTimerScript : Behaviour
{
    public static AdTimerScript? instance;

    public Image? slider;
    public Label? text;

    private Routine? counter;

    static AdTimerScript() => GameEngine.ProcessStarted += () => instance = null;

    protected override void Awake()
    {
        instance = this;
        SceneObject.SetActive(false);
    }

    public void Show()
    {
        SceneObject.SetActive(true);
        StopRoutine(counter);
        counter = StartRoutine(Count());
    }

    private IEnumerator Count()
    {
        float timer = 0;
        Set(0);
        while (true)
        {
            if (timer >= 4.9f)
            {
                SceneObject.SetActive(false);
                yield break;
            }
            timer += Time.DeltaTime;
            Set(timer / 5f);
            yield return null;
        }
    }

    private void Set(float fill)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (slider != null) slider.FillAmount = fill;
        float shown = slider != null ? slider.FillAmount : fill;
        if (text != null) text.Text = ScreenLanguage.Digits(text, "0:0" + ((int)(shown * 5)).ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>The loading view shown for 1 s right before a splash-page ad.</summary>
public class AdLoadingScript : Behaviour
{
    public UIView? view;
    public static AdLoadingScript? instance;

    static AdLoadingScript() => GameEngine.ProcessStarted += () => instance = null;

    protected override void Awake() => instance = this;

    public void Show() => view?.Show();

    public void Hide() => view?.Hide();
}

/// <summary>Tells the player there is no internet connection; shown only through scene bindings.</summary>
public class NoInternetView : Behaviour
{
    public UIView? view;
    public static NoInternetView? instance;

    static NoInternetView() => GameEngine.ProcessStarted += () => instance = null;

    protected override void Awake() => instance = this;

    public void Show() => view?.Show();
}

/// <summary>Tells the player there is no video to watch; shown only through scene bindings.</summary>
public class NoVideoView : Behaviour
{
    public UIView? view;
    public static NoVideoView? instance;

    static NoVideoView() => GameEngine.ProcessStarted += () => instance = null;

    protected override void Awake() => instance = this;

    public void Show() => view?.Show();
}
