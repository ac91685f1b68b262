using Korvelin.Engine;

namespace Korvelin.Game.BuildInfoUtility;

/// <summary>The build's version name and number, from the asset "BuildRuntimeInfoSettings".</summary>
public class BuildInfoUtility : DataAsset
{
    public const string AssetName = "BuildRuntimeInfoSettings";

    private static BuildInfoUtility? _instance;

    /// <summary>The build's version name.</summary>
    public string Version = "";

    /// <summary>The build's number; the update rules read it as the integer game version.</summary>
    public string BuildId = "";

    static BuildInfoUtility() => GameEngine.ProcessStarted += () => _instance = null;

    /// <summary>The asset, loaded at the first access. While it is missing every access looks for it
    /// again and logs the error again.</summary>
    public static BuildInfoUtility? Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = GameEngine.Current.Assets.LoadConfig<BuildInfoUtility>(AssetName);
                if (_instance == null)
                    Log.Error("You need create asset file before build from context menu \"Assets/Create/Build runtime info settings\"");
            }
            return _instance;
        }
    }
}
