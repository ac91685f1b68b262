using System.Text.Json.Serialization;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>Base of the configuration assets of the app's packages ("AdUnitConfig", "AppMetricaConfig").</summary>
public class PackageConfigSO : DataAsset
{
    public string packageName = "";

    /// <summary>The configuration asset of type <typeparamref name="T"/> named <paramref name="packageName"/>,
    /// or null when the app has none (nothing is created in its place).</summary>
    public static T? LoadOrCreate<T>(string packageName) where T : PackageConfigSO =>
        GameEngine.Current.Assets.LoadConfig<T>(packageName);
}

/// <summary>An ad placement and the ad unit code that serves it.</summary>
public sealed class KeyValuePlacement
{
    public adPlacementEnum placement;
    public string unitCode = "";
}

// Asset files may name the placement ("defaultAd") or give its number.
[JsonConverter(typeof(JsonStringEnumConverter<adPlacementEnum>))]
public enum adPlacementEnum
{
    defaultAd = 0,
}
