/*
 * Checks that the shipped title configuration holds the statistics, boards, stores and script
 * listed here, and that a broken one is refused with a TitleConfigException whose message says
 * where the fault lies. Faults come as theory rows of JSON text with a fragment expected in the
 * message. TitleConfig.Parse is given text directly, while TitleConfig.Load is given a path. Where
 * a file is needed, the test writes one in the temp folder under a fresh GUID name and deletes it
 * in a finally block, so the cases share no state.
 */
using Korvelin.Services.Backend;

namespace Korvelin.Services.Tests.Backend;

public sealed class TitleConfigTests
{
    /// <summary>
    /// Statistics, leaderboards and title data keys are compared as complete lists, so adding or
    /// removing one in the shipped title means changing this test as well. Currencies are only
    /// checked for containing GD.
    /// </summary>
    [Fact]
    public void The_shipped_title_provides_what_the_game_expects()
    {
        var t = BackendFixture.ShippedTitle.Value;
        // Ordinal order puts capitals before small letters, which is why ViewVideo stands before
        // dailySolve in the expected array. Apply is nullable and read through Value, so a
        // statistic without a rule throws here.
        Assert.Equal(
            new[] { ("DailyReward", StatisticApply.Increment), ("ViewVideo", StatisticApply.Increment), ("dailySolve", StatisticApply.Set),
                    ("gold", StatisticApply.Set), ("level", StatisticApply.Set), ("login", StatisticApply.Increment), ("totalSolve", StatisticApply.Set) },
            t.Statistics.Select(s => (s.Key, s.Value.Apply!.Value)).OrderBy(s => s.Key, StringComparer.Ordinal));
        // A second statistic that resets by day would make this list longer and fail the test.
        Assert.Equal(new[] { "dailySolve" }, t.Statistics.Where(s => s.Value.Reset == StatisticReset.Day).Select(s => s.Key));
        Assert.Equal(new[] { "dailySolve", "totalSolve" }, t.Leaderboards.Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "ForceOptionalUpdate", "PlayVideoInVexa" }, t.TitleData.Keys.Order(StringComparer.Ordinal));
        Assert.Contains("GD", t.Currencies.Keys);
        Assert.True(t.Catalog.Items["FriendInvite"].Container!.Currencies["GD"] > 0);
        var gifts = t.Stores["GiftShop"];
        // Assert.All passes on an empty collection, so the store must first be shown to hold
        // something.
        Assert.NotEmpty(gifts);
        Assert.All(gifts, g =>
        {
            // A gift is free but has to give something: its GD price is 0, while the bundle of the
            // catalog item under the same key grants more than 0 GD. A store key with no catalog
            // item fails at that lookup.
            Assert.Equal(0u, g.Value["GD"]);
            Assert.True(t.Catalog.Items[g.Key].Bundle!.Currencies["GD"] > 0);
        });
        Assert.NotNull(t.CloudScript.RedeemReferral);
    }

    /// <summary>
    /// Each row is a label, the file's text and a fragment of the expected message; the label only
    /// tells the cases apart. The fragment pins where the fault is, not the whole wording. The
    /// range row uses 2147483648, one more than int.MaxValue. The negative price is expected as
    /// invalid JSON, not as a rule broken later, which fits prices being unsigned.
    /// </summary>
    public static TheoryData<string, string, string> BrokenTitles => new()
    {
        { "not json", "{ \"titleId\": \"K\", ", "not valid title JSON" },
        { "a misspelt member", """{ "titleId": "K", "statistic": {} }""", "statistic" },
        { "an unknown way to apply", """{ "titleId": "K", "statistics": { "gold": { "apply": "Max", "min": 0, "max": 9 } } }""", "statistics.gold" },
        { "a statistic without a rule", """{ "titleId": "K", "statistics": { "gold": {} } }""", "statistics.gold has no rule for how an update applies" },
        { "a rule without a range", """{ "titleId": "K", "statistics": { "login": { "apply": "increment", "min": 0 } } }""", "statistics.login has no range" },
        { "a range upside down", """{ "titleId": "K", "statistics": { "level": { "apply": "set", "min": 10, "max": 1 } } }""", "statistics.level: min 10 is above max 1" },
        { "a range past what an update carries", """{ "titleId": "K", "statistics": { "gold": { "apply": "set", "min": 0, "max": 2147483648 } } }""", "statistics.gold: the range must lie within" },
        { "a rise below 0", """{ "titleId": "K", "statistics": { "login": { "apply": "increment", "min": 0, "max": 9, "maxRise": -1 } } }""", "statistics.login: maxRise -1 is below 0" },
        { "a daily rise below 0", """{ "titleId": "K", "statistics": { "login": { "apply": "increment", "min": 0, "max": 9, "maxDailyRise": -5 } } }""", "statistics.login: maxDailyRise -5 is below 0" },
        // Names joined with an empty one between or before them, or a number, are not a way to apply.
        { "two ways to apply with an empty one between", """{ "titleId": "K", "statistics": { "gold": { "apply": "set,,increment", "min": 0, "max": 9 } } }""", "$.statistics.gold.apply" },
        { "a way to apply after an empty one", """{ "titleId": "K", "statistics": { "gold": { "apply": ",set", "min": 0, "max": 9 } } }""", "$.statistics.gold.apply" },
        { "a way to apply by number", """{ "titleId": "K", "statistics": { "gold": { "apply": 1, "min": 0, "max": 9 } } }""", "$.statistics.gold.apply" },
        { "no title id", """{ "catalog": { "version": "main" } }""", "titleId is missing" },
        { "a board on no statistic", """{ "titleId": "K", "leaderboards": ["totalSolve"], "catalog": { "version": "main" } }""", "unknown statistic 'totalSolve'" },
        { "a gift in an unknown currency", """
            { "titleId": "K", "catalog": { "version": "main", "items": { "G1": { "displayName": "g", "bundle": { "currencies": { "XX": 5 } } } } } }
            """, "catalog.items.G1.bundle grants unknown currency 'XX'" },
        { "a store selling no such item", """
            { "titleId": "K", "currencies": { "GD": {} }, "catalog": { "version": "main" }, "stores": { "GiftShop": { "G9": { "GD": 0 } } } }
            """, "stores.GiftShop sells unknown item 'G9'" },
        { "a negative price", """
            { "titleId": "K", "currencies": { "GD": {} }, "catalog": { "version": "main", "items": { "G1": {} } }, "stores": { "S": { "G1": { "GD": -1 } } } }
            """, "not valid title JSON" },
        { "a referral container that is no container", """
            { "titleId": "K", "catalog": { "version": "main", "items": { "B": {}, "F": {} } },
              "cloudScript": { "RedeemReferral": { "badgeItemId": "B", "containerItemId": "F", "redeemerAnnotation": "", "referrerAnnotation": "" } } }
            """, "'F' is not a container" },
    };

    /// <summary>
    /// Each name serves both as the JSON key set to null and as the start of the expected message,
    /// so it must be spelled as in the title file.
    /// </summary>
    public static TheoryData<string> NullableParts => new() { "statistics", "leaderboards", "titleData", "news", "currencies", "stores", "cloudScript" };

    [Theory, MemberData(nameof(NullableParts))]
    public void A_null_where_a_list_or_a_table_belongs_is_a_fault_naming_it(string part)
    {
        // With two dollar signs the doubled braces mark the inserted value and single braces stand
        // for themselves: for news the text becomes { "titleId": "K", "news": null }.
        var e = Assert.Throws<TitleConfigException>(() => TitleConfig.Parse($$"""{ "titleId": "K", "{{part}}": null }""", "title.json"));
        Assert.Contains($"{part} is null", e.Message);
        // The nested table is tried whatever the part is, to show that the message gives the path
        // catalog.items and not just the last name.
        e = Assert.Throws<TitleConfigException>(() => TitleConfig.Parse("""{ "titleId": "K", "catalog": { "version": "main", "items": null } }""", "title.json"));
        Assert.Contains("catalog.items is null", e.Message);
    }

    [Theory, MemberData(nameof(BrokenTitles))]
    public void A_broken_title_file_fails_at_start_naming_the_file_and_the_fault(string _, string json, string fault)
    {
        string path = Path.Combine(Path.GetTempPath(), $"title-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try
        {
            var e = Assert.Throws<TitleConfigException>(() => TitleConfig.Load(path));
            Assert.Contains(path, e.Message);
            Assert.Contains(fault, e.Message);
            Assert.Equal(path, e.Path);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_missing_title_file_is_named_in_the_error()
    {
        // The folder does not exist either, so the failure comes from the file system before any
        // JSON is read. Assert.Throws takes the exact type only, so an IOException let through
        // would fail the test.
        var e = Assert.Throws<TitleConfigException>(() => TitleConfig.Load("/nonexistent/title.json"));
        Assert.Contains("/nonexistent/title.json", e.Message);
        Assert.Contains("cannot be read", e.Message);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("oversized")]
    public async Task A_title_file_that_is_a_pipe_or_a_runaway_file_is_refused_unread(string kind)
    {
        string path = Path.Combine(Path.GetTempPath(), $"title-{Guid.NewGuid():N}.json");
        if (kind == "pipe")
        {
            // Needs a system with the mkfifo command. Waiting for it to exit makes sure that the
            // pipe is there before Load opens the path.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
            mkfifo.WaitForExit();
        }
        else
        {
            // Valid JSON padded past any title file's size: read whole, it would take the memory it says.
            using var f = File.Create(path);
            f.Write("""{ "titleId": "K" }"""u8);
            // The spaces alone reach MaxFileBytes, so the 18 bytes of JSON before them put the
            // file 18 bytes over the limit. The stream closes at the end of this block, before
            // Load opens the file.
            f.Write(System.Text.Encoding.ASCII.GetBytes(new string(' ', (int)TitleConfig.MaxFileBytes)));
        }
        // Load runs on another thread so that the wait can give up on it: a blocked read ends
        // after 30 seconds as a TimeoutException, which fails the test instead of hanging the run.
        try
        {
            // A pipe with no writer would block the read for ever.
            var e = await Assert.ThrowsAsync<TitleConfigException>(() => Task.Run(() => TitleConfig.Load(path)).WaitAsync(TimeSpan.FromSeconds(30)));
            Assert.Contains("cannot be read", e.Message);
        }
        finally { File.Delete(path); }
    }
}
