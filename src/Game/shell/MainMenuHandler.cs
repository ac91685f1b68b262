using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>One tab of the main menu: its page and its button in the off and on looks.</summary>
public sealed class BtnData
{
    public UIView? view;

    /// <summary>The tab button in its off look; its object name is the tab's name.</summary>
    public SceneObject? offBtn;

    public SceneObject? onBtn;

    private RectTransform? _onBtnRect;

    public RectTransform? onBtnRect => _onBtnRect ??= onBtn?.RectTransform;
}

/// <summary>Switches the main menu's tab pages.</summary>
public class MainMenuHandler : Behaviour
{
    public List<BtnData> datas = new();

    protected override void Start() => Korvelin.Engine.Time.TimeScale = 1;

    /// <summary>Opens the tab whose off button is named <paramref name="name"/>; a name of no tab changes nothing.</summary>
    public void Clicked(string name)
    {
        int n = datas.FindIndex(d => d.offBtn != null && d.offBtn.Name == name);
        if (n < 0)
        {
            Log.Warning($"The main menu has no tab named \"{name}\".");
            return;
        }
        OpenPage(n);
    }

    public void OpenPage(int n)
    {
        for (int i = 0; i < datas.Count; i++)
        {
            if (i == n) continue;
            var other = datas[i];
            if (other.view != null) other.view.Hide();
            if (other.offBtn != null) other.offBtn.SetActive(true);
            if (other.onBtn != null) other.onBtn.SetActive(false);
        }
        var d = datas[n];
        if (d.view != null) d.view.Show();
        if (d.offBtn != null) d.offBtn.SetActive(false);
        EnableBtn(n);
    }

    /// <summary>Shows the tab's on button, growing it to its height over 0.05 s.</summary>
    public void EnableBtn(int n)
    {
        var on = datas[n].onBtn;
        if (on == null) return;
        on.SetActive(true);
        on.Transform.LocalScale = new Vector3(1, 0, 0);
        Tweens.Scale(on.Transform, new Vector3(1, 1, 0), 0.05f);
    }

    /// <summary>Development aid: logs the time scale.</summary>
    public void Time() => Log.Info(Korvelin.Engine.Time.TimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
