using System.Collections;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

// The long-press restore: coins and level read back from the player's user data under "gold" and "level".
public partial class PlayFabConnection
{
    /// <summary>The user-data keys the long-press restore reads (the backend's, not the device store's).</summary>
    public const string RestoreGoldKey = "gold";
    public const string RestoreLevelKey = "level";

    /// <summary>Starts the restore on this long-lived object (for scene binding and the long press).</summary>
    public void UpdateGoldFromServer(Label? text) => StartRoutine(UpdateGold(text));

    /// <summary>
    /// The restore: fresh user data when logged in, else the login's (which asks for all of it); then
    /// the text shows the player id and "gold" (queued as a statistic too) and "level" overwrite the
    /// stored balance and level. A failed user-data request restores nothing (the data held then may
    /// be stale) and, like a value that is not a whole number, ends with the overlay hidden.
    /// </summary>
    public IEnumerator UpdateGold(Label? text)
    {
        bool fresh = true;
        if (LoggedIn)
        {
            userdataRecieved = false;
            bool answered = false;
            RequestUserData(ok =>
            {
                answered = true;
                fresh = ok;
            });
            yield return Wait.Until(() => answered);
        }
        else Login();

        // No time limit: a failed login hides the overlay, and a later login carries the restore out.
        yield return Wait.Until(() => LoggedIn);
        // A login that came only once the player was on a board: that board writes its own coins and
        // level back when it closes, so the backup goes in after it has.
        yield return Wait.Until(() => !Coins.BoardOpen);
        if (text != null) text.Text = playfabID;
        var data = userData;
        if (fresh && data is not null)
        {
            if (data.TryGetValue(RestoreGoldKey, out var goldRecord) && Setting.TryReadWhole(goldRecord.Value, out int gold))
            {
                Coins.Restore(gold, queueStatistic: true);
            }
            if (data.TryGetValue(RestoreLevelKey, out var levelRecord) && Setting.TryReadWhole(levelRecord.Value, out int level) && level >= 0)
                SecurePrefs.SetInt(BoardManager.LevelKey, level);
        }
        else if (!fresh) Log.Warning("The user data could not be read: nothing was restored.");
        if (LoadingError.instance != null) LoadingError.instance.StopLoading();
    }

    /// <summary><see cref="RequestUserData()"/> that also says when its answer came and whether it succeeded.</summary>
    private void RequestUserData(Action<bool> answered)
    {
        var backend = Backend;
        if (backend is null)
        {
            answered(false);
            return;
        }
        backend.GetUserData(new GetUserDataRequest { PlayFabId = playfabID, Keys = null },
            result =>
            {
                userData = result.Data;
                userdataRecieved = true;
                answered(true);
            },
            _ =>
            {
                userdataRecieved = false;
                answered(false);
            });
    }
}
