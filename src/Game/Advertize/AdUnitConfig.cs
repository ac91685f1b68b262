using System.Text.Json.Serialization;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>The ad unit codes of every ad kind and the banner's position ("AdUnitConfig").</summary>
public sealed class AdUnitConfig : PackageConfigSO
{
    public const string AssetName = "AdUnitConfig";

    public List<KeyValuePlacement> rewardedAdUnitIdsAndroid = new();
    public List<KeyValuePlacement> interstitialAdUnitIdsAndroid = new();
    public List<KeyValuePlacement> rewardedinterstitialAdUnitIdsAndroid = new();
    public List<KeyValuePlacement> appOpenAdUnitIdsAndroid = new();
    public List<KeyValuePlacement> bannerAdUnitIdsAndroid = new();
    public List<KeyValuePlacement> rewardedAdUnitIdsIos = new();
    public List<KeyValuePlacement> interstitialAdUnitIdsIos = new();
    public List<KeyValuePlacement> rewardedinterstitialAdUnitIdsIos = new();
    public List<KeyValuePlacement> appOpenAdUnitIdsIos = new();
    public List<KeyValuePlacement> bannerAdUnitIdsIos = new();
    /// <summary>Where the banner sits, by its name in the asset.</summary>
    [JsonConverter(typeof(JsonStringEnumConverter<AdScreenPosition>))]
    public AdScreenPosition bannerAdPosition = AdScreenPosition.Bottom;
}
