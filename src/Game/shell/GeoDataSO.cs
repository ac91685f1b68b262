using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>Language debug switches of a configuration asset; nothing reads them.</summary>
public class GeoDataSO : DataAsset
{
    public bool isDebugEnglish;
    public bool isDebugPersian;
}
