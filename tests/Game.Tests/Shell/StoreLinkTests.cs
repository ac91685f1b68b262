using Korvelin.Engine;
using Korvelin.Engine.Platform;
using BazarIntent = Korvelin.Game.Pelor.BazarIntent;

namespace Korvelin.Game.Tests.Shell;

/// <summary>Store pages and the rate-us panel: the links handed to the link stand-in, the Cafe Bazaar
/// app that the desktop never has, the mail escaping, and the rate-us record in the plain store.</summary>
public sealed class StoreLinkTests : IDisposable
{
    private const string Package = MarketIntentFactory.AppPackage;
    private readonly MenuFixture f = new(offline: true);

    public StoreLinkTests() => f.Start();

    public void Dispose() => f.Dispose();

    // The build's store behind the menu's rate button and the update button is proven where those
    // buttons are pressed (the menu and update-rule tests); here, each page a store operation opens.
    public static TheoryData<Action, string> Opened => new()
    {
        { () => MyKetIntent.Instance.Rate(), "https://myket.ir/app/" + Package + "?tab=comments" },
        { () => MyKetIntent.Instance.ViewAppPage(), "https://myket.ir/app/" + Package },
        { () => MyKetIntent.Instance.ViewDeveloperPage(), "https://myket.ir/developer/" + Package },
        // No Cafe Bazaar app on the desktop: its web page instead.
        { () => CafeBazarIntent.Instance.Rate(), "https://cafebazaar.ir/app/" + Package },
        { () => CafeBazarIntent.Instance.ViewAppPage(), "https://cafebazaar.ir/app/" + Package },
        { () => CafeBazarIntent.Instance.ViewDeveloperPage(), "https://cafebazaar.ir/developer/" + CafeBazarIntent.PublisherId },
        // A package's rating page, as the rate-us panel's yes answer asks for it.
        { () => BazarIntent.RateUS("com.other.game"), "https://cafebazaar.ir/app/com.other.game" },
        // The board's end-of-levels link: without the app it still opens the page.
        { () => BazarIntent.ViewAppPage("com.korvelin.crossword"), "https://cafebazaar.ir/app/com.korvelin.crossword" },
        { () => GooglePlayIntent.Instance.Rate(), "https://play.google.com/store/apps/details?id=" + Package },
        { () => BazarIntent.OpenTelegramChannel("https://t.me/x"), "https://t.me/x" },
    };

    [Theory]
    [MemberData(nameof(Opened))]
    public void Each_page_goes_to_the_link_opener(Action open, string link)
    {
        open();
        Assert.Equal(new[] { link }, f.Links);
    }

    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("1+1", "1%2B1")]
    [InlineData("", "")]
    [InlineData("سلام دنیا", "%D8%B3%D9%84%D8%A7%D9%85%20%D8%AF%D9%86%DB%8C%D8%A7")]
    [InlineData("x&y=z?", "x%26y%3Dz%3F")]
    public void Mail_text_is_escaped_with_blanks_as_percent_20(string text, string escaped)
    {
        Assert.Equal(escaped, BazarIntent.MyEscapeURL(text));
    }

    [Fact]
    public void The_mail_link_carries_the_escaped_subject_and_body()
    {
        BazarIntent.SendEmail("a@b.c", "Hi there", "1 + 1");
        Assert.Equal(new[] { "mailto:a@b.c?subject=Hi%20there&body=1%20%2B%201" }, f.Links);
    }

    // ---- the rate-us panel ----

    private MyRateUS Rate => MyRateUS.instance!;

    private string Stored => f.Engine.Prefs.GetString(AppObjects.RateUsKey, "(absent)");

    [Fact]
    public void The_answers_start_false_only_turn_on_and_come_back_at_the_next_start()
    {
        Assert.False(f.Engine.Prefs.HasKey(AppObjects.RateUsKey));
        Assert.False(Rate.state.rate || Rate.state.later || Rate.state.notAtAll);

        Rate._Later();
        Rate._YesIwantVote();
        Assert.Equal("{\"rate\":true,\"later\":true,\"notAtAll\":false}", Stored);
        Assert.Equal(new[] { "https://cafebazaar.ir/app/" + Package }, f.Links);

        f.Restart();
        Assert.True(Rate.state.rate && Rate.state.later);
        Assert.False(Rate.state.notAtAll);
        Rate._NotAtAll();
        Assert.Equal("{\"rate\":true,\"later\":true,\"notAtAll\":true}", Stored);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"rate\":\"yes\"}")]
    public void A_stored_record_that_does_not_read_starts_afresh_and_is_kept_until_an_answer(string text)
    {
        f.Engine.Prefs.SetString(AppObjects.RateUsKey, text);
        f.Restart();
        Assert.NotNull(MyRateUS.instance);
        Assert.False(Rate.state.rate || Rate.state.later || Rate.state.notAtAll);
        Assert.Equal(text, Stored);
        Rate._Later();
        Assert.Equal("{\"rate\":false,\"later\":true,\"notAtAll\":false}", Stored);
    }

    [Fact]
    public void An_answer_plays_the_close_animation_whose_end_makes_the_panel_invisible_and_inert()
    {
        var group = Rate.cg!;
        group.Alpha = 1;
        group.Interactable = group.BlocksRaycasts = true;
        Rate._NotAtAll();
        Assert.Equal("close", Rate.animator!.LastTrigger);
        f.Host.Advance(0.5);
        Assert.Equal(0, group.Alpha);
        Assert.False(group.Interactable);
        Assert.False(group.BlocksRaycasts);
        // Nothing in the game shows it again.
        Rate.ShowRateUs();
        Assert.Equal(0, group.Alpha);
    }
}
