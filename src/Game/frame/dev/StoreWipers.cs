using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>Development switch: ticking <see cref="clearHistory"/> in a scene wipes all stored progress, as on a fresh install.</summary>
public class ClearHistory : Behaviour
{
    public bool clearHistory;

    protected override void Update()
    {
        if (!clearHistory) return;
        clearHistory = false;
        DevStores.WipeAll();
    }
}

/// <summary>Development switch: ticking <see cref="delete"/> wipes both preference stores and then turns itself off.</summary>
public class DeletePrefes : Behaviour
{
    public bool delete;

    protected override void Update()
    {
        if (!delete) return;
        DevStores.WipeAll();
        delete = false;
    }
}

internal static class DevStores
{
    // The tamper-resistant store goes first: it holds the coins, which must never outlive the plain progress keys.
    public static void WipeAll()
    {
        SecurePrefs.DeleteAll();
        Prefs.DeleteAll();
        Log.Warning("Stored progress wiped by a development switch.");
    }
}
