using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The start-up locale settings of the localisation kit (asset "StartupLocaleSO").</summary>
public class StartupLocaleSO : DataAsset
{
    public const string AssetName = "StartupLocaleSO";

    /// <summary>A locale identifier of the localisation kit.</summary>
    public string startupLocale = "";

    public string schema = "";
}
