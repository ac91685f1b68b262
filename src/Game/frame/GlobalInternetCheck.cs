using System.Collections;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The long-lived connectivity checker: a check every second, never two at once; its
/// <see cref="hasInternet"/> gates the features that need the backend. One instance lives from the
/// first scene on; later copies destroy themselves.
/// </summary>
public class GlobalInternetCheck : Behaviour, IConnectivity
{
    public static GlobalInternetCheck? instance;

    /// <summary>The last check's result; true from the loop's start until the first result.</summary>
    public bool hasInternet;

    /// <summary>The language component of the scene (a scene setting; not used here).</summary>
    public GeoData? GeoData;

    public Routine? loopCheck;

    bool IConnectivity.HasInternet => hasInternet;

    static GlobalInternetCheck() => GameEngine.ProcessStarted += () => instance = null;

    protected override void Awake()
    {
        ClaimInstance(ref instance, keepAcrossLoads: true);
    }

    protected override void Start() => loopCheck = StartRoutine(Loop());

    private IEnumerator Loop()
    {
        hasInternet = true;
        return ConnectivityCheck.EverySecond(this, OnResult);
    }

    private void OnResult(bool result)
    {
        hasInternet = result;
    }
}
