using System.Text.Json.Serialization;

namespace Korvelin.Game;

/// <summary>Where the ad network places a banner.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<AdPosition>))]
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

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
    public AdPosition bannerAdPosition = AdPosition.Bottom;
}
