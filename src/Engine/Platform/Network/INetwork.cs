namespace Korvelin.Engine.Platform;

/// <summary>What the device reports about its network connection.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>A ping on its way. It never throws and is never cancelled: it either gets its answer on
/// a later frame or stays unanswered.</summary>
public interface IPing
{
    string Address { get; }

    /// <summary>True once the target answered.</summary>
    bool IsDone { get; }

    /// <summary>Round trip in milliseconds once answered, else -1.</summary>
    int Time { get; }
}

/// <summary>The device's network as the game sees it: its reachability state and pings.</summary>
public interface INetwork
{
    NetworkReachability Reachability { get; }

    /// <summary>Starts a ping to an IPv4 address. The answer, if any, comes through the main-thread
    /// queue on a later frame, never inside this call.</summary>
    IPing Ping(string address);
}
