using System.Globalization;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>Logs how the current culture orders two texts (negative, 0 or positive) on its first frame.</summary>
public class CompareStringTest : Behaviour
{
    public string a = "";
    public string b = "";

    protected override void Start() =>
        Log.Info(string.Compare(a, b, CultureInfo.CurrentCulture, CompareOptions.None).ToString(CultureInfo.InvariantCulture));
}

/// <summary>Double-tap probe: listens to its gesture and does nothing with it.</summary>
public class cubeTest : Behaviour
{
    public DoubleTapGesture? doubleTap;

    protected override void OnEnable() { if (doubleTap != null) doubleTap.Tapped += OnTapped; }
    protected override void OnDisable() { if (doubleTap != null) doubleTap.Tapped -= OnTapped; }

    private void OnTapped(object? sender, EventArgs e) { }
}

/// <summary>Long-press probe: logs each long press of its gesture.</summary>
public class LongPressDetectOnBackGround : Behaviour
{
    public LongPressGesture? lPress;
    public SceneObject? btn;

    protected override void OnEnable() { if (lPress != null) lPress.LongPressed += OnLongPressed; }
    protected override void OnDisable() { if (lPress != null) lPress.LongPressed -= OnLongPressed; }

    private void OnLongPressed(object? sender, EventArgs e) => Log.Info("Detect longPress");
}

/// <summary>Start-up shell of the native kit; <see cref="Init"/> clears every scheduled reminder.</summary>
public class NativeKitInitilizer : Behaviour
{
    public static NativeKitInitilizer? instance;

    static NativeKitInitilizer() => GameEngine.ProcessStarted += () => instance = null;

    protected override void Awake() => instance = this;

    public void Init() => ShareController.CancelAll();
}

/// <summary>Empty start-up shell.</summary>
public class FirebaseScript : Behaviour { }

/// <summary>Empty start-up shell.</summary>
public class GameStatsInitlizer : Behaviour { }

/// <summary>Placeholder for a consent flow that the ad consent prompt covers.</summary>
public class DataPrivacyOptInFlow { }

/// <summary>Country of the player base, for tools that need one.</summary>
public static class CountryUtility
{
    public static string GetCurrentCountry() => "Iran";
}

/// <summary>Checks for laying out and culling by hand.</summary>
public static class SceneObjectExtension
{
    /// <summary>Whether the object's local position lies in the camera's view box, bounds included;
    /// the box is size wide and size × <paramref name="ratio"/> high about the camera.</summary>
    public static bool IsVisibleByCamera(this SceneObject obj, Camera2D camera, float ratio)
    {
        var p = obj.Transform.LocalPosition;
        var c = camera.Transform.Position;
        float size = camera.OrthographicSize;
        float minX = c.X - size * 0.5f, maxX = c.X + size * 0.5f;
        float minY = c.Y - size * ratio * 0.5f, maxY = c.Y + size * ratio * 0.5f;
        var inv = CultureInfo.InvariantCulture;
        Log.Info(p.ToString());
        Log.Info(c.ToString());
        Log.Info("min x is:" + minX.ToString(inv));
        Log.Info("max x is:" + maxX.ToString(inv));
        Log.Info("min y is:" + minY.ToString(inv));
        Log.Info("max y is:" + maxY.ToString(inv));
        return TestRange(p.X, minX, maxX) && TestRange(p.Y, minY, maxY);
    }

    public static bool TestRange(float numberToCheck, float bottom, float top) =>
        bottom <= numberToCheck && numberToCheck <= top;
}
