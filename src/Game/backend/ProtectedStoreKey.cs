using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The obfuscation key of the tamper-resistant store (coins, level, counters): a configuration
/// asset, so the build's 4-digit key is a setting rather than a literal in code.</summary>
public sealed class ProtectedStoreKey : DataAsset
{
    public const string AssetName = "ProtectedStoreKey";

    /// <summary>A 4-digit decimal number, given to the store as its text.</summary>
    public int cryptoKey;

    /// <summary>The key's text from the assets, or null when the asset is missing or holds no 4-digit key.</summary>
    public static string? Load(AssetStore assets)
    {
        var settings = assets.LoadConfig<ProtectedStoreKey>(AssetName);
        if (settings is null || settings.cryptoKey < 1000 || settings.cryptoKey > 9999) return null;
        return settings.cryptoKey.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Why the game cannot start on this content, or null when the key is there. Without it no
    /// stored coin or level can be checked, so the game must not run and save over them.</summary>
    public static string? Problem(AssetStore assets) => Load(assets) is null
        ? $"Korvelin: the game's store key (assets/{AssetName}.json in {assets.ContentRoot}) is missing or damaged, so saved coins " +
          "and levels cannot be checked. Reinstall the game; nothing in the data folder was changed."
        : null;

    /// <summary>Gives the store its key. Without the asset the store stays locked (nothing in it is read
    /// or written over), with an error logged.</summary>
    public static void Apply()
    {
        if (Load(GameEngine.Current.Assets) is { } key)
        {
            SecurePrefs.SetCryptoKey(key);
            return;
        }
        Log.Error($"The configuration asset {AssetName} with a 4-digit key is missing; the protected store stays locked.");
    }
}
