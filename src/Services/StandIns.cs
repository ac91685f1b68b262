using Korvelin.Engine;

namespace Korvelin.Services;

/// <summary>Settings of the device and cloud stand-ins for one run of the game.</summary>
public sealed class StandInOptions
{
    /// <summary>Start with the simulated network offline (the window's --offline).</summary>
    public bool Offline { get; init; }
}

/// <summary>
/// Wires the stand-ins of the phone's and the cloud's services into an engine, in place of the real
/// ones: the window and the tests call <see cref="Install"/> right after making the engine.
/// Each service keeps its state in the engine's data folder.
/// </summary>
public static class StandIns
{
    public static void Install(GameEngine engine, StandInOptions? options = null)
    {
        options ??= new StandInOptions();
        _ = engine;
        _ = options;
        // Each stand-in registers itself here as it is built, e.g.:
        //   engine.Platform.Set<INetwork>(new SimulatedNetwork(engine, options.Offline));
        engine.Platform.Set<Korvelin.Engine.Platform.IFirebaseAnalytics>(new Analytics.FirebaseAnalyticsSink(engine.MainThread, engine.Clock, engine.DataFolder));
        engine.Platform.Set<Korvelin.Engine.Platform.IAppMetrica>(new Analytics.AppMetricaSink(engine.Clock, engine.DataFolder));
    }
}
