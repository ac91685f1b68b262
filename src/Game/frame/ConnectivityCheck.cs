using System.Collections;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>
/// One connectivity check, shared by both checkers and the backend connection: false at once when
/// the device reports no network, true when the ping target answers, false once more than
/// <see cref="TimeLimit"/> seconds of game time have passed since the check began.
/// </summary>
public static class ConnectivityCheck
{
    /// <summary>A public address that answers pings reliably.</summary>
    public const string DefaultPingTarget = "8.8.8.8";

    public const double TimeLimit = 10.0;

    /// <summary>The ping target of every check (a setting).</summary>
    public static string pingTarget = DefaultPingTarget;

    static ConnectivityCheck() => GameEngine.ProcessStarted += () => pingTarget = DefaultPingTarget;

    /// <summary>The checkers' loop: a check every second on <paramref name="owner"/>, never two at once,
    /// each result handed to <paramref name="onResult"/>.</summary>
    public static IEnumerator EverySecond(Behaviour owner, Action<bool> onResult)
    {
        bool running = false;
        while (true)
        {
            if (!running)
            {
                running = true;
                owner.StartRoutine(Run(result =>
                {
                    running = false;
                    onResult(result);
                }));
            }
            yield return Wait.Seconds(1f);
        }
    }

    /// <summary>A timed step that ends by calling <paramref name="result"/> once. The ping is not
    /// cancelled or reused.</summary>
    public static IEnumerator Run(Action<bool> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var network = GameEngine.Current.Platform.Get<INetwork>();
        // The limit runs from the check's own start: game time since start-up, which a scene load
        // does not reset (time since the scene loaded would stretch a check across a load).
        double start = Time.GameTime;
        var ping = network?.Ping(pingTarget);
        while (true)
        {
            if (network is null || network.Reachability == NetworkReachability.NotReachable)
            {
                result(false);
                yield break;
            }
            if (ping is { IsDone: true })
            {
                result(true);
                yield break;
            }
            if (Time.GameTime - start > TimeLimit)
            {
                result(false);
                yield break;
            }
            yield return Wait.EndOfFrame();
        }
    }
}
