using Korvelin.Engine.Platform;

namespace Korvelin.Services.Ads;

/// <summary>The kinds of ad the simulated network serves.</summary>
public enum AdKind { Interstitial, Rewarded, RewardedInterstitial, AppOpen, Banner, Native }

/// <summary>
/// How the simulated ad network behaves: delays, fill, failures and the test ad's timings. Tests change
/// them at any time; a change holds from the next request on. Times are real seconds.
/// </summary>
public sealed class AdNetworkSwitches
{
    /// <summary>From an initialisation request to its answer.</summary>
    public double InitDelay { get; set; } = 0.5;

    /// <summary>The initialisation answers with no status.</summary>
    public bool FailInitialization { get; set; }

    /// <summary>From a load request to its answer.</summary>
    public double LoadDelay { get; set; } = 1.0;

    /// <summary>Share of load requests that get an ad, 0 to 1.</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Loads answer with neither an ad nor an error (a broken answer the game must survive).</summary>
    public bool EmptyAnswers { get; set; }

    /// <summary>Seed of the fill draws, so a run with a fill rate below 1 repeats exactly.</summary>
    public int Seed { get; set; } = 7;

    /// <summary>A full-screen ad asked to show fails to: no test ad, and its failed-to-show event instead.</summary>
    public bool FailShow { get; set; }

    /// <summary>A rewarded ad grants its reward once it has shown this long.</summary>
    public double RewardSeconds { get; set; } = 5;

    /// <summary>An interstitial or app-open ad can be closed once it has shown this long.</summary>
    public double SkipSeconds { get; set; } = 3;

    /// <summary>Where the user is for the consent rules; in the EEA the first run asks with the form.</summary>
    public DebugGeography ConsentGeography { get; set; } = DebugGeography.EEA;

    /// <summary>From a consent update to its answer.</summary>
    public double ConsentDelay { get; set; } = 0.3;

    /// <summary>What one impression of each kind earns, in micros of <see cref="Currency"/>.</summary>
    public Dictionary<AdKind, long> PaidMicros { get; } = new()
    {
        [AdKind.Interstitial] = 2100,
        [AdKind.Rewarded] = 8400,
        [AdKind.RewardedInterstitial] = 6200,
        [AdKind.AppOpen] = 1700,
        [AdKind.Banner] = 240,
        [AdKind.Native] = 900,
    };

    public string Currency { get; set; } = "USD";

    /// <summary>Switches of a network that serves nothing and asks nothing: requests go unfilled and no
    /// consent form is needed, so no ad ever covers the game.</summary>
    public static AdNetworkSwitches Unfilled() => new() { FillRate = 0, ConsentGeography = DebugGeography.NotEEA };
}
