using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The obfuscation key of the tamper-resistant store (coins, level, counters): a configuration
/// asset, so the build's 4-digit key is a setting rather than a literal in code.</summary>
public sealed class ProtectedStoreKey : DataAsset
{
    public const string AssetName = "ProtectedStoreKey";

    /// <summary>A 4-digit decimal number, given to the store as its text.</summary>
    public int cryptoKey;

    /// <summary>Gives the store its key. Without the asset the store keeps the engine's own key, with an error logged.</summary>
    public static void Apply()
    {
        var settings = GameEngine.Current.Assets.LoadConfig<ProtectedStoreKey>(AssetName);
        if (settings is null || settings.cryptoKey < 1000 || settings.cryptoKey > 9999)
        {
            Log.Error($"The configuration asset {AssetName} with a 4-digit key is missing; the protected store keeps its default key.");
            return;
        }
        SecurePrefs.SetCryptoKey(settings.cryptoKey.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
