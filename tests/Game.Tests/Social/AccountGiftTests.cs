using Korvelin.Engine;

namespace Korvelin.Game.Tests.Social;

/// <summary>
/// One account played from more than one data folder (a copied or synced folder, a backup put back on
/// another computer): a gift is paid once for the account, wherever it was redeemed, and a crash
/// between the payment and the account's record of it still pays it once.
/// </summary>
public sealed class AccountGiftTests : IDisposable
{
    private readonly string shared = SocialFixture.NewFolder();
    private readonly List<string> folders = new();

    public void Dispose()
    {
        foreach (var folder in folders) SocialFixture.Delete(folder);
        SocialFixture.Delete(shared);
    }

    private string Database => Path.Combine(shared, "backend.db");

    private string Folder()
    {
        var folder = SocialFixture.NewFolder();
        folders.Add(folder);
        return folder;
    }

    /// <summary>The game on <paramref name="folder"/>, logged in to the one backend every folder here shares.</summary>
    private SocialFixture Game(string folder)
    {
        var game = new SocialFixture(database: Database, dataFolder: folder);
        game.Start();
        game.WaitForLogin();
        return game;
    }

    /// <summary>A data folder as the player copies it, the device's identity with it (the lock is the running game's).</summary>
    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(to)) File.Delete(file);
        foreach (var file in Directory.GetFiles(from))
            if (Path.GetFileName(file) != DataFolder.LockFileName) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    /// <summary>A player with 300 coins on <paramref name="folder"/>, closed.</summary>
    private void PlayedBefore(string folder)
    {
        using var game = Game(folder);
        game.Engine.SecurePrefs.SetInt(CoinBalance.Key, 300);
    }

    private static string RecordOf(SocialFixture game, string code) =>
        GrantLedger.RecordPrefix + game.Hub.inventory!.Single(i => i.ItemId == code).ItemInstanceId;

    [Theory]
    [InlineData("a second folder of the same account")]
    [InlineData("the folder put back from a backup")]
    public void A_gift_paid_from_one_folder_is_not_paid_again_from_another_of_the_account(string how)
    {
        var first = Folder();
        PlayedBefore(first);
        var other = Folder();
        Copy(first, other);   // the copy as it was before the gift

        string record;
        using (var a = Game(first))
        {
            a.RedeemGift("KORVELIN250");
            Assert.Equal(550, a.StoredGold);
            record = RecordOf(a, "KORVELIN250");
            Assert.Equal(GrantLedger.RecordValue, a.StoredUserData()[record]);
        }
        if (how == "the folder put back from a backup")
        {
            Copy(other, first);
            other = first;
        }

        using var b = Game(other);
        Assert.Equal(300, b.StoredGold);
        Assert.True(b.Engine.SecurePrefs.HasKey(GrantLedger.PaidPrefix + record[GrantLedger.RecordPrefix.Length..]));   // marked here now too
        b.RedeemGift("KORVELIN250");
        Assert.True(b.GiftError);
        Assert.Equal(0, b.Calls.Count("PurchaseItem"));
    }

    [Fact]
    public void A_crash_before_the_account_recorded_the_payment_pays_once_and_the_record_is_made_at_the_next_login()
    {
        var first = Folder();
        PlayedBefore(first);
        var other = Folder();
        Copy(first, other);

        using (var a = Game(first))
        {
            a.Backend.Switches.FailNext("UpdateUserData");
            a.RedeemGift("KORVELIN250");
            Assert.Equal(550, a.StoredGold);
            var record = RecordOf(a, "KORVELIN250");
            Assert.False(a.StoredUserData().ContainsKey(record));

            a.Host.CrashAndRestart();
            a.Start();
            a.WaitForLogin();
            Assert.Equal(550, a.StoredGold);
            Assert.Equal(GrantLedger.RecordValue, a.StoredUserData()[record]);
        }

        using var b = Game(other);
        Assert.Equal(300, b.StoredGold);
    }
}
