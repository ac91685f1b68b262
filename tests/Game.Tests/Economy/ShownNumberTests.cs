using Korvelin.Engine;
using Korvelin.Game.Tests.Play;

namespace Korvelin.Game.Tests.Economy;

/// <summary>Numbers on the screen: a Persian screen writes them with Persian digits, the English board
/// with Latin ones; what is stored stays a plain number.</summary>
public sealed class ShownNumberTests
{
    private static string Latin(string text) => new(text.Select(c => c is >= '۰' and <= '۹' ? (char)('0' + (c - '۰')) : c).ToArray());

    [Theory]
    [InlineData("Game", true)]
    [InlineData("GameEn1", false)]
    public void A_board_shows_its_coins_level_and_floating_amounts_in_the_digits_of_its_interface(string scene, bool persian)
    {
        using var f = scene == "Game" ? new BoardFixture() : new BoardFixture(content: EnglishBoardTests.WriteEnglishLevel) { Scene = scene };
        ProtectedStoreKey.Apply();
        f.Engine.SecurePrefs.SetInt("gold", 1234);
        if (!persian) f.Engine.Localization.SetLanguage(Localization.English);
        var board = f.Open();

        if (persian) f.Swap(0, 1);   // two cells right
        else f.Swap(0, 2);           // one cell right
        // The channel reward from the shop: "+10" floats up.
        SceneObject.Find("HUD")!.Transform.Find("TopBar/Shop")!.SceneObject.GetComponent<Button>()!.Click();
        var shop = Shop.instance!;
        new[] { shop.defultShop, shop.appStoreShop }.Single(p => p!.ActiveSelf)!.Transform.Find("Channel")!.SceneObject.GetComponent<Button>()!.Click();
        int gold = (persian ? 1236 : 1235) + 10;

        string Expect(string latin) => persian ? PersianDigits.Of(latin) : latin;
        Assert.Equal(Expect(gold.ToString(System.Globalization.CultureInfo.InvariantCulture)), board.goldUpdate!.text!.Text);
        Assert.Equal(Expect("1"), board.levelNumberView!.text!.Text);
        Assert.Equal(Expect("+10"), SceneObject.FindAll<FloatingUiText>().Single().text!.Text);
        var wheel = PlayFabConnection.instance!.dailyReward!;
        var prize = wheel.wheelOfFortune!.Find("Segment0/Coins")!.SceneObject.GetComponent<Label>()!.Text;
        Assert.Equal(PersianDigits.Of(wheel.items[0].reward), prize);   // the wheel's texts are Persian on every board

        // What is kept and sent is the number itself (the English board keeps only what was paid).
        if (persian) f.Host.GoToBackground();
        Assert.Equal(persian ? gold : 1244, f.StoredGold);
        Assert.Equal(persian ? gold : 1244, f.QueuedStatistic("gold"));
    }

    [Fact]
    public void The_menus_coin_counter_keeps_Persian_digits_through_a_change_of_the_interface_language()
    {
        using var f = new BoardFixture();
        ProtectedStoreKey.Apply();
        f.Engine.SecurePrefs.SetInt("gold", 980);
        f.Host.LoadScene(GameApp.MenuSceneOrFallback());
        f.Host.Frame(2);
        var counter = GoldUpdate.instance!;
        Assert.Equal(PersianDigits.Of("980"), counter.text!.Text);

        // The menu keeps its Persian texts in English, and so its Persian digits.
        f.Engine.Localization.SetLanguage(Localization.English);
        counter.UpdateGold(981);
        Assert.Equal(PersianDigits.Of("981"), counter.text.Text);
        f.Engine.Localization.SetLanguage(Localization.Persian);
        Assert.Equal("981", Latin(counter.text.Text));
        Assert.Equal(PersianDigits.Of("981"), counter.text.Text);
    }
}
