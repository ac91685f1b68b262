using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// Turns the app's background, return and quit notifications into two events and a stored flag:
/// "1" under <see cref="PausePrefesKey"/> after a pause, "0" after a resume or a quit. One instance
/// lives from the first scene until the process ends; later copies destroy themselves.
/// </summary>
public class PelorLifeCycleService : Behaviour, IPelorLifeCycleService
{
    public static PelorLifeCycleService? Instance;

    public string PausePrefesKey = "PelorLifeCycleServiceKey";
    public bool enableLog;

    private Action? pauseHandlers = () => { };
    private Action? resumeHandlers = () => { };
    private GameEngine? quittingSource;

    static PelorLifeCycleService() => GameEngine.ProcessStarted += () => Instance = null;

    /// <summary>Raised when the app goes to the background or quits.</summary>
    public virtual Action? onApplicationPause
    {
        get => pauseHandlers;
        set => pauseHandlers = value;
    }

    /// <summary>Raised when the app returns after a recorded pause.</summary>
    public virtual Action? onApplicationResume
    {
        get => resumeHandlers;
        set => resumeHandlers = value;
    }

    public virtual void ApplicationQuit() => GameEngine.Current.RequestQuit();

    protected override void Awake()
    {
        if (!ClaimInstance(ref Instance, keepAcrossLoads: false)) return;
        PelorApp.Services.Register<IPelorLifeCycleService>(this);
        DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        if (enableLog)
        {
            onApplicationPause += () => Log.Info(" LifeCycleService Quitting");
            onApplicationResume += () => Log.Info("LifeCycleService Resuming");
        }
        quittingSource = GameEngine.Current;
        quittingSource.Quitting += PauseStep;
    }

    protected override void OnDestroy()
    {
        if (quittingSource is not null) quittingSource.Quitting -= PauseStep;
        quittingSource = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) PauseStep();
        else ResumeStep();
    }

    protected override void OnApplicationQuit() => Prefs.SetString(PausePrefesKey, "0");

    private void PauseStep()
    {
        Prefs.SetString(PausePrefesKey, "1");
        onApplicationPause?.Invoke();
    }

    private void ResumeStep()
    {
        if (Prefs.GetString(PausePrefesKey, "") != "1") return;
        Prefs.SetString(PausePrefesKey, "0");
        onApplicationResume?.Invoke();
    }
}
