using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>Listeners of the Firebase back-end's ready and failed events, bound in the scene.</summary>
public class OnFirebaseInit : Behaviour
{
    public bool isDebug;

    public void OnFirebaseInitSucces()
    {
        if (isDebug) Log.Info("Firebase is ready: game events and user properties go to it.");
    }

    public void OnFirebaseInitFail()
    {
    }
}
