using System.Net;
using System.Net.Sockets;
using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Services.Native;

namespace Korvelin.Services.Network;

/// <summary>
/// The device's network, simulated: online unless switched off. Offline, the device reports no
/// reachable network and pings go unanswered; online, a ping is answered after <see cref="PingLatency"/>
/// through the main-thread queue, unless the ping target is made silent. F9 in the window toggles
/// the offline switch.
/// </summary>
public sealed class SimulatedNetwork : INetwork
{
    public const Key ToggleKey = Key.F9;

    public static readonly Native.DeviceText WentOffline = new("Network offline (F9 to go online)", "شبکه قطع شد (F9 برای وصل کردن)");
    public static readonly Native.DeviceText WentOnline = new("Network online (F9 to go offline)", "شبکه وصل شد (F9 برای قطع کردن)");

    private readonly GameEngine engine;
    private readonly NativeOverlay? overlay;
    private readonly List<double> pingTimes = new();
    private bool offline;
    private double latency = 0.05;

    public SimulatedNetwork(GameEngine engine, bool offline = false, NativeOverlay? overlay = null)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.overlay = overlay;
        this.offline = offline;
        engine.AddSystem(FramePhase.Input, WatchToggleKey);
    }

    /// <summary>Raised with the new state when the offline switch changes.</summary>
    public event Action<bool>? OfflineChanged;

    public bool Offline
    {
        get => offline;
        set
        {
            if (offline == value) return;
            offline = value;
            Log.Info(value ? "Network: offline." : "Network: online.");
            OfflineChanged?.Invoke(value);
        }
    }

    /// <summary>The network is up but pings are never answered (a target that stays silent).</summary>
    public bool SilentPingTarget { get; set; }

    /// <summary>Real seconds from a ping to its answer.</summary>
    public double PingLatency
    {
        get => latency;
        set => latency = value >= 0 && double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "latency is a finite number of seconds, 0 or more");
    }

    /// <summary>Real time (seconds since start) of every ping sent in this run.</summary>
    public IReadOnlyList<double> PingTimes => pingTimes;

    public NetworkReachability Reachability => offline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;

    public IPing Ping(string address)
    {
        var ping = new SimulatedPing(address ?? "");
        pingTimes.Add(engine.Time.RealTimeNow);
        bool valid = IPAddress.TryParse(ping.Address, out var ip) && ip.AddressFamily == AddressFamily.InterNetwork;
        if (!valid) Log.Warning($"Ping: \"{ping.Address}\" is not an IPv4 address; it will not be answered.");
        if (valid && !offline && !SilentPingTarget)
        {
            int ms = (int)Math.Round(latency * 1000);
            engine.MainThread.PostAfter(latency, () =>
            {
                // The answer is lost when the network went down or the target fell silent meanwhile.
                if (!offline && !SilentPingTarget) ping.Answer(ms);
            });
        }
        return ping;
    }

    private void WatchToggleKey()
    {
        if (!engine.Input.GetKeyDown(ToggleKey)) return;
        Offline = !Offline;
        overlay?.ShowToast((Offline ? WentOffline : WentOnline).In(engine));
    }

    private sealed class SimulatedPing : IPing
    {
        public SimulatedPing(string address) => Address = address;
        public string Address { get; }
        public bool IsDone { get; private set; }
        public int Time { get; private set; } = -1;

        public void Answer(int ms)
        {
            IsDone = true;
            Time = ms;
        }
    }
}
