using System.Numerics;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

// Gifts the backend shows granted that neither this device nor the account has marked paid: the answer
// of their redeem was lost, or the game ended before it was paid. Each is paid at a login, once (see GrantLedger).
public partial class PlayFabConnection
{
    /// <summary>Pays the held gifts that neither this device nor the account (its user data, from the
    /// login) has marked paid: the coins their catalog items bundle, which the catalog tells. The first
    /// inventory after an update begins the ledger instead, as what is held then was paid already. The
    /// account is then sent the records it lacks.</summary>
    public void PayOwedGifts(List<ItemInstance> held)
    {
        if (!GrantLedger.Begun)
        {
            GrantLedger.Begin(held, friendInviteItemName);
            GrantLedger.RecordOnAccount();
            return;
        }
        GrantLedger.TakeAccountRecords(held);
        GrantLedger.RecordOnAccount();
        // Containers pay when they open (their coins are not the catalog's to tell).
        var owed = held.Where(i => i.ItemId != friendInviteItemName && GrantLedger.IsOwed(i.ItemInstanceId)).ToList();
        if (owed.Count == 0) return;
        Backend?.GetCatalogItems(new GetCatalogItemsRequest(), result =>
        {
            var catalog = result.Catalog.GroupBy(c => c.ItemId, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
            // Paid meanwhile (a second login's answer, or the redeem's own answer) is not paid again;
            // an item the catalog does not know waits for a later login.
            var due = owed.Where(i => GrantLedger.IsOwed(i.ItemInstanceId) && catalog.ContainsKey(i.ItemId)).ToList();
            if (due.Count == 0) return;
            long sum = due.Sum(i => (long)GrantLedger.GiftCoins(catalog[i.ItemId]));
            int coins = (int)Math.Min(sum, int.MaxValue);
            if (coins > 0)
            {
                Log.Info($"Gifts granted earlier and never paid on this device are paid now: {coins} coins.");
                var number = CreateUINumber(coins, Vector3.Zero);
                if (number is not null) Destroy(number, 2f);
                Coins.Pay(coins, queueStatistic: LoggedIn);
            }
            GrantLedger.MarkPaid(due.Select(i => i.ItemInstanceId));
        }, error => Log.Warning($"The catalog did not come ({error.ErrorMessage}); the gifts owed are paid at a later login."));
    }
}
