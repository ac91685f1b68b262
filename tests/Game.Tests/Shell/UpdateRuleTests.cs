using Korvelin.Engine;

namespace Korvelin.Game.Tests.Shell;

/// <summary>The update rules: the rule text read against the build number of "BuildRuntimeInfoSettings",
/// the prompt's pages, the stored text applied again at the next start, and texts outside the format.</summary>
public sealed class UpdateRuleTests : IDisposable
{
    private MenuFixture f = new(offline: true);

    public void Dispose() => f.Dispose();

    private ForceOptionaUpdateView Prompt => ForceOptionaUpdateView.instance!;

    private UpdateTypeEnum Shown()
    {
        f.Host.Advance(0.5);
        if (!Prompt.view!.IsVisible) return UpdateTypeEnum.None;
        Assert.NotEqual(Prompt.forceUpdate!.ActiveSelf, Prompt.optionalUpdate!.ActiveSelf);
        return Prompt.forceUpdate.ActiveSelf ? UpdateTypeEnum.ForceUpdate : UpdateTypeEnum.OptionalUpdate;
    }

    [Theory]
    [InlineData("", "119", UpdateTypeEnum.None)]
    [InlineData("AppVersion-LessThan-120-ForceUpdate", "119", UpdateTypeEnum.ForceUpdate)]
    [InlineData("AppVersion-LessThan-120-ForceUpdate", "120", UpdateTypeEnum.None)]
    [InlineData("AppVersion-LessThan-120-ForceUpdate", "121", UpdateTypeEnum.None)]
    [InlineData("AppVersion-greaterthan-100-optionalupdate", "101", UpdateTypeEnum.OptionalUpdate)]
    [InlineData("AppVersion-Below-120-OptionalUpdate", "119", UpdateTypeEnum.OptionalUpdate)]     // an unknown condition reads as LessThan
    [InlineData("AppVersion-LessThan-120-Force", "119", UpdateTypeEnum.None)]                      // an unknown update type never acts
    [InlineData("x-EqualTo-130-OptionalUpdate#y-EqualTo-130-ForceUpdate", "130", UpdateTypeEnum.ForceUpdate)]
    [InlineData("AppVersion-EqualTo-125-OptionalUpdate#AppVersion-LessThan-120-ForceUpdate", "125", UpdateTypeEnum.OptionalUpdate)]
    [InlineData("AppVersion-LessThan- +120 -ForceUpdate-extra", "119", UpdateTypeEnum.ForceUpdate)] // blanks, a sign, fields past the fourth
    // Texts outside the format: the bad pieces are left out and the others still count.
    [InlineData("AppVersion-LessThan-120-ForceUpdate#", "119", UpdateTypeEnum.ForceUpdate)]
    [InlineData("AppVersion-LessThan-12x-ForceUpdate#AppVersion-EqualTo-119-OptionalUpdate", "119", UpdateTypeEnum.OptionalUpdate)]
    [InlineData("AppVersion-LessThan-120", "119", UpdateTypeEnum.None)]
    [InlineData("garbage", "119", UpdateTypeEnum.None)]
    [InlineData("AppVersion-LessThan-99999999999-ForceUpdate", "119", UpdateTypeEnum.None)]
    // A build number that is not a whole number matches no rule.
    [InlineData("AppVersion-LessThan-120-ForceUpdate", "1.0", UpdateTypeEnum.None)]
    public void A_rule_text_from_the_backend_is_stored_and_shows_what_it_asks_of_the_build(string text, string build, UpdateTypeEnum expected)
    {
        f.Dispose();
        f = new MenuFixture(offline: true, buildId: build);
        f.Start();
        Prompt.OnAnyUpdateType(text);
        Assert.Equal(text, f.Engine.Prefs.GetString(ForceOptionaUpdateView.PrefsKey, "(absent)"));
        Assert.Equal(expected, Shown());
        Assert.Equal(PersianDigits.Of(build), Prompt.text!.Text);   // beside its Persian caption

        // The next start applies the stored text again before any login, offline too.
        f.Restart();
        Assert.Equal(expected, Shown());
    }

    [Fact]
    public void A_new_text_that_no_longer_matches_hides_the_prompt_and_later_hides_it_too()
    {
        f.Start();
        Prompt.OnAnyUpdateType("AppVersion-EqualTo-120-OptionalUpdate");
        Assert.Equal(UpdateTypeEnum.OptionalUpdate, Shown());
        Prompt.OnAnyUpdateType("AppVersion-EqualTo-121-OptionalUpdate");
        Assert.Equal(UpdateTypeEnum.None, Shown());

        Prompt.OnAnyUpdateType("AppVersion-EqualTo-120-OptionalUpdate");
        Assert.Equal(UpdateTypeEnum.OptionalUpdate, Shown());
        Prompt.LaterButton();
        Assert.Equal(UpdateTypeEnum.None, Shown());
    }

    [Fact]
    public void The_update_button_opens_the_build_s_store_page_and_the_prompt_stays()
    {
        f.Engine.Prefs.SetString(ForceOptionaUpdateView.PrefsKey, "AppVersion-LessThan-121-ForceUpdate");
        f.Start();
        Assert.Equal(UpdateTypeEnum.ForceUpdate, Shown());
        Prompt.forceUpdate!.Transform.Find("Update")!.SceneObject.GetComponent<Button>()!.Click();
        Assert.Equal(new[] { "https://myket.ir/app/" + MarketIntentFactory.PackageName }, f.Links);
        Assert.Equal(UpdateTypeEnum.ForceUpdate, Shown());
    }

    [Fact]
    public void The_title_data_s_rule_reaches_the_prompt_after_the_login()
    {
        f.Dispose();
        f = new MenuFixture(offline: false, buildId: "0");
        f.Start();
        // The shipped title data asks builds below 1 to update.
        Assert.True(f.Host.RunUntil(() => f.Engine.Prefs.HasKey(ForceOptionaUpdateView.PrefsKey), 15));
        Assert.Equal(UpdateTypeEnum.ForceUpdate, Shown());
    }

    [Fact]
    public void Rules_are_written_back_in_their_text_form()
    {
        var generator = new SceneObject("Rules").Add(new ForceOptionaUpdateRuleGenerator
        {
            ruleToGenerate = "AppVersion-lessthan-120-forceupdate#AppVersion-EqualTo-125-OptionalUpdate",
        });
        generator.TestGenerateRule();
        generator.GenerateStringFromRule();
        Assert.Equal("AppVersion-LessThan-120-ForceUpdate#AppVersion-EqualTo-125-OptionalUpdate", generator.ruleToGenerate);
        Assert.Empty(ForceOptionaUpdateRuleGenerator.GenerateRule(null));
        Assert.Equal(2, generator.GenerateRuleFromString(null).Count);
    }
}
