using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>What the Firebase and AppMetrica back-ends share: the build-time switches of the SDKs, which
/// do nothing on this platform and are called by nothing in the game.</summary>
public abstract class AnalyticBackEnd : Behaviour
{
    public void IAmFabulous()
    {
    }

    public void AddFabricEnableToScriptDefine()
    {
    }

    public void RemoveFabricEnableToScriptDefine()
    {
    }

    public bool isFirebaseEnable() => false;

    public bool isFirebaseDisable() => false;
}
