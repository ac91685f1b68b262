/*
 * Checks player statistics and the leaderboards built from them: how values add up or replace each
 * other, when daily figures and limits reset, which updates are refused, and how players are
 * ranked. Tests write through Send and read back through Read or the two leaderboard calls. Time
 * comes from the fixture's clock, which tests set or advance to cross the game-day turn at 20:30
 * UTC. TiedBoard, Rows and Expected serve the window and page tests, which compare boards as short
 * strings. The sealed classes at the end run it all once per backend kind.
 */
using Korvelin.Engine.Platform;
using Korvelin.Services.Backend;

namespace Korvelin.Services.Tests.Backend;

/// <summary>Runs for every kind of backend: the embedded one and the game server on each store.</summary>
public abstract class BackendStatisticsTests(BackendKind kind) : IDisposable
{
    private readonly BackendFixture f = new(kind);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Sends all the updates in a single request, which matters because a request is accepted or
    /// refused as a whole. Called with no updates it sends an empty list, which must be accepted
    /// too.
    /// </summary>
    private void Send(BackendClient client, params (string Name, int Value)[] updates) =>
        f.Ok<UpdatePlayerStatisticsResult>((ok, fail) => client.UpdatePlayerStatistics(new()
        {
            Statistics = updates.Select(u => new StatisticUpdate { StatisticName = u.Name, Value = u.Value }).ToList(),
        }, ok, fail));

    /// <summary>
    /// Null names ask for everything the player has. ToDictionary throws on a repeated key, so each
    /// read also checks that a statistic is listed only once.
    /// </summary>
    private Dictionary<string, int> Read(BackendClient client, List<string>? names = null) =>
        f.Ok<GetPlayerStatisticsResult>((ok, fail) => client.GetPlayerStatistics(new() { StatisticNames = names }, ok, fail))
            .Statistics.ToDictionary(s => s.StatisticName, s => s.Value);

    private void SetName(BackendClient client, string name) =>
        f.Ok<UpdateUserTitleDisplayNameResult>((ok, fail) => client.UpdateUserTitleDisplayName(new() { DisplayName = name }, ok, fail));

    [StoreFact]
    public void Counted_statistics_add_up_and_the_others_keep_the_last_value()
    {
        var (me, _) = f.Player("device-a");
        Send(me, ("login", 1), ("gold", 500), ("ViewVideo", 1));
        // ViewVideo appears twice in one request and both count: 1 from before plus 1 plus 1 gives
        // 3. Login goes from 1 to 2, while gold is replaced, so 420 stands and not 920.
        Send(me, ("login", 1), ("gold", 420), ("ViewVideo", 1), ("ViewVideo", 1), ("DailyReward", 1));
        Send(me);

        var stats = Read(me);
        Assert.Equal(new Dictionary<string, int> { ["login"] = 2, ["gold"] = 420, ["ViewVideo"] = 3, ["DailyReward"] = 1 }, stats);
        // A known statistic without a value is left out of the answer, neither returned as 0 nor
        // refused. An unknown name is refused, as a later test shows.
        Assert.Equal(new Dictionary<string, int> { ["gold"] = 420 }, Read(me, new() { "gold", "dailySolve", "totalSolve" }));
    }

    // The game's day is UTC + 3:30, so it changes at 20:30 UTC, not at midnight UTC.
    [StoreTheory]
    [InlineData(20, 29, true)]
    [InlineData(23, 59, false)]
    [InlineData(19, 0, false)]
    public void The_daily_statistic_starts_afresh_when_the_game_day_changes_and_the_total_does_not(int hour, int minute, bool dayChanges)
    {
        // The clock is set before the player logs in and sends, so the daily value is stored under
        // the game day of this time.
        f.Clock.SetWallClock(new DateTime(2026, 3, 10, hour, minute, 0, DateTimeKind.Utc));
        var (me, _) = f.Player("device-a");
        Send(me, ("dailySolve", 7), ("totalSolve", 90));
        Assert.Equal(7, Read(me)["dailySolve"]);

        // Two minutes, as the clock counts seconds. 20:29 becomes 20:31 and crosses the turn;
        // 23:59 becomes 00:01 on the next UTC date but stays in the same game day; 19:00 becomes
        // 19:02 and crosses nothing.
        f.Clock.Advance(120);
        var stats = Read(me, new() { "dailySolve", "totalSolve" });
        // Yesterday's figure disappears from the answer instead of being returned as 0.
        Assert.Equal(!dayChanges, stats.ContainsKey("dailySolve"));
        Assert.Equal(90, stats["totalSolve"]);
        // The daily board empties with the day, since its only player no longer has a value on it.
        Assert.Equal(dayChanges ? 0 : 1, f.Ok<GetLeaderboardResult>((ok, fail) => me.GetLeaderboard(new() { StatisticName = "dailySolve" }, ok, fail)).Leaderboard.Count);
        // Asking around a player still gives that player's own row, even on an empty board:
        // position 0 with value 0 after the turn, or with 7 before it. Three rows are allowed, but
        // only one exists.
        var own = Assert.Single(f.Ok<GetLeaderboardAroundPlayerResult>((ok, fail) => me.GetLeaderboardAroundPlayer(new() { StatisticName = "dailySolve", MaxResultsCount = 3 }, ok, fail)).Leaderboard);
        Assert.Equal((0, dayChanges ? 0 : 7), (own.Position, own.StatValue));
    }

    /// <summary>
    /// In the last two rows a valid gold value comes before the bad entry, so an implementation
    /// that wrote entries as it went would leave gold at 9.
    /// </summary>
    public static TheoryData<string, List<StatisticUpdate>?, BackendErrorCode> RefusedUpdates => new()
    {
        { "no list", null, BackendErrorCode.InvalidParams },
        { "an unnamed update", new() { new() { StatisticName = "gold", Value = 9 }, new() { Value = 1 } }, BackendErrorCode.InvalidParams },
        { "an unknown statistic", new() { new() { StatisticName = "gold", Value = 9 }, new() { StatisticName = "coins", Value = 1 } }, BackendErrorCode.StatisticNotFound },
    };

    [StoreTheory, MemberData(nameof(RefusedUpdates))]
    public void A_refused_statistics_update_writes_none_of_its_values(string _, List<StatisticUpdate>? updates, BackendErrorCode expected)
    {
        var (me, _) = f.Player("device-a");
        Send(me, ("gold", 100));
        var error = f.Fails<UpdatePlayerStatisticsResult>((ok, fail) => me.UpdatePlayerStatistics(new() { Statistics = updates }, ok, fail));
        Assert.Equal(expected, error.Error);
        // Gold still has the 100 sent before the refused request, and no other statistic has
        // appeared.
        Assert.Equal(new Dictionary<string, int> { ["gold"] = 100 }, Read(me));
    }

    // The shipped title's rules: the solve counts hold 0 to 50000 and rise by at most 25000 a game
    // day, the balance holds -100000 to 100000000; the counted events rise by 1 an update, and the
    // wheel's prize at most 4 times a game day.
    public static TheoryData<string, string, string> UpdatesOutsideTheirRule => new()
    {
        { "a total at the top of an int", "totalSolve=2147483647", "totalSolve" },
        { "a negative total", "totalSolve=-5", "totalSolve" },
        { "a daily figure past its range", "dailySolve=50001", "dailySolve" },
        { "a fresh account's total at the top of the range", "totalSolve=50000", "totalSolve" },
        { "a day's total rising past its limit in two steps", "totalSolve=20000,totalSolve=25041", "totalSolve" },
        { "a daily figure past a day's rise", "dailySolve=25001", "dailySolve" },
        { "a balance below its floor", "gold=-100001", "gold" },
        { "a count taken back", "login=-1", "login" },
        { "a count of two", "ViewVideo=2", "ViewVideo" },
        { "a fifth wheel prize in a day", "DailyReward=1,DailyReward=1,DailyReward=1,DailyReward=1,DailyReward=1", "DailyReward" },
    };

    /// <summary>
    /// Each row of data gives a label, the updates as "name=value" pairs separated by commas, and
    /// the statistic the error must name.
    /// </summary>
    [StoreTheory, MemberData(nameof(UpdatesOutsideTheirRule))]
    public void An_update_outside_its_rule_is_refused_naming_the_statistic_and_nothing_of_its_request_is_kept(string _, string updates, string statistic)
    {
        var (me, _) = f.Player("device-a");
        // The starting total of 40 matters to two rows. 50000 is inside the range but rises by
        // 49960. In the two-step row 20000 is allowed by itself, but 25041 stands 25001 above the
        // 40, one past the daily 25000.
        Send(me, ("gold", 100), ("totalSolve", 40));
        var sent = updates.Split(',').Select(u => u.Split('=')).Select(u => new StatisticUpdate { StatisticName = u[0], Value = int.Parse(u[1]) });
        // A valid gold update goes ahead of the offending ones. If the request were applied
        // piecemeal, gold would read 250 at the end.
        var error = f.Fails<UpdatePlayerStatisticsResult>((ok, fail) => me.UpdatePlayerStatistics(new()
        {
            Statistics = new[] { new StatisticUpdate { StatisticName = "gold", Value = 250 } }.Concat(sent).ToList(),
        }, ok, fail));

        Assert.Equal((BackendErrorCode.InvalidParams, 400), (error.Error, error.HttpCode));
        Assert.Contains($"'{statistic}'", error.ErrorMessage);
        // Details are grouped under the name of the request field, with one message that opens
        // with the statistic's name. Single also makes sure that one bad statistic is reported
        // once, even when the row sends it several times.
        Assert.StartsWith(statistic + ":", Assert.Single(error.ErrorDetails["Statistics"]));
        Assert.Equal(new Dictionary<string, int> { ["gold"] = 100, ["totalSolve"] = 40 }, Read(me));
    }

    // The game's day changes at 20:30 UTC.
    [StoreFact]
    public void A_counted_event_stops_at_its_daily_limit_and_rises_again_the_next_game_day()
    {
        // Half an hour before the turn, so all four counts and the refused fifth fall in the same
        // game day.
        f.Clock.SetWallClock(new DateTime(2026, 3, 10, 20, 0, 0, DateTimeKind.Utc));
        var (me, _) = f.Player("device-a");
        // Four separate requests, so the limit has to be kept across requests; the fifth prize row
        // above tests it within one.
        for (int i = 0; i < 4; i++) Send(me, ("DailyReward", 1));
        var refused = f.Fails<UpdatePlayerStatisticsResult>((ok, fail) => me.UpdatePlayerStatistics(new()
        {
            Statistics = new() { new() { StatisticName = "DailyReward", Value = 1 } },
        }, ok, fail));
        Assert.Contains("in one game day", refused.ErrorMessage);

        // 31 minutes lead from 20:00 to 20:31, one minute into the next game day.
        f.Clock.Advance(31 * 60);
        Send(me, ("DailyReward", 1));
        // Only the daily allowance starts again. The count itself carries on from 4 to 5, unlike
        // dailySolve, whose value belongs to the day.
        Assert.Equal(5, Read(me)["DailyReward"]);
    }

    // The game's day changes at 20:30 UTC: a clock stepped back a second across the turn, or a
    // second server process 0.7 s behind the first, is still on the day before.
    [StoreTheory]
    [InlineData(1.0)]
    [InlineData(0.7)]
    public void A_clock_behind_the_stored_game_day_gives_no_day_s_allowance_back(double behind)
    {
        var turn = new DateTime(2026, 3, 10, 20, 30, 0, DateTimeKind.Utc);
        // 0.2 s into the new game day, so the four counts use up the new day's allowance.
        f.Clock.SetWallClock(turn.AddSeconds(0.2));
        var (me, _) = f.Player("device-a");
        for (int i = 0; i < 4; i++) Send(me, ("DailyReward", 1));

        // 1.0 s back gives 20:29:59.2 and 0.7 s back gives 20:29:59.5. By the clock both are in
        // the previous game day, while the stored counts belong to the later one. If any change of
        // day reset the allowance, the fifth count would be accepted.
        f.Clock.SetWallClock(turn.AddSeconds(0.2 - behind));
        var refused = f.Fails<UpdatePlayerStatisticsResult>((ok, fail) => me.UpdatePlayerStatistics(new()
        {
            Statistics = new() { new() { StatisticName = "DailyReward", Value = 1 } },
        }, ok, fail));
        Assert.Contains("in one game day", refused.ErrorMessage);
        // Reads the stored value directly through a store transaction instead of a client call.
        // The player is found by the key derived from the device id.
        Assert.Equal(4, f.Inspect(tx => tx.Statistics(tx.PlayerByDevice(BackendRules.DeviceKey("device-a"))!)).Single(s => s.Name == "DailyReward").Value);
    }

    // Values on both sides of the 256-wide blocks the places are summed from, ties among them, and
    // players who move within a block, across blocks, up and down.
    [StoreFact]
    public void Each_player_s_own_place_is_its_row_on_the_board_as_values_move_across_blocks()
    {
        // Chosen around the block edges: 255 and 256 lie on either side of one, 511 and 512 of the
        // next. The three players at 256 and the pairs at 0 and 255 are the ties.
        int[] first = { 0, 255, 256, 256, 511, 512, 700, 255, 1000, 0, 3000, 256 };
        // What each player moves to, by index. 512 to 511 changes block by a single point, 3000 to
        // 2999 stays within its block, 700 to 0 falls and 255 to 4000 rises across many blocks,
        // and unchanged values such as 1000 are sent again.
        int[] then = { 600, 255, 10, 256, 511, 511, 0, 4000, 1000, 256, 2999, 256 };
        var players = first.Select((v, i) => (Game: f.Player("device-" + i).Client, Value: v)).ToList();
        foreach (var (game, value) in players) Send(game, ("totalSolve", value));
        // The first round checks the board made from the first values and then sends the second
        // set; the second round checks the board after those moves. The sends that close the
        // second round repeat the same values and are not checked.
        for (int round = 0; round < 2; round++)
        {
            var board = f.Ok<GetLeaderboardResult>((ok, fail) => players[0].Game.GetLeaderboard(new() { StatisticName = "totalSolve", MaxResultsCount = 100 }, ok, fail)).Leaderboard;
            Assert.Equal(players.Select(p => p.Value).OrderDescending(), board.Select(r => r.StatValue));
            foreach (var (game, _) in players)
            {
                var own = Assert.Single(f.Ok<GetLeaderboardAroundPlayerResult>((ok, fail) => game.GetLeaderboardAroundPlayer(new() { StatisticName = "totalSolve", MaxResultsCount = 1 }, ok, fail)).Leaderboard);
                // Two ways of ranking must agree: the row's index on the full board and the place
                // worked out for one player. Among ties this also compares their order. An id
                // missing from the board gives -1, which fails the check.
                Assert.Equal(board.FindIndex(r => r.PlayFabId == own.PlayFabId), own.Position);
            }
            for (int i = 0; i < players.Count; i++)
            {
                // The list holds value tuples, so an entry has to be replaced as a whole for the
                // next round to expect the new value.
                players[i] = (players[i].Game, then[i]);
                Send(players[i].Game, ("totalSolve", then[i]));
            }
        }
    }

    [StoreFact]
    public void Unknown_statistics_and_boards_are_refused_by_the_reads()
    {
        var (me, _) = f.Player("device-a");
        // Here an unknown name is an error, while a known one without a value is just left out.
        Assert.Equal(BackendErrorCode.StatisticNotFound,
            f.Fails<GetPlayerStatisticsResult>((ok, fail) => me.GetPlayerStatistics(new() { StatisticNames = new() { "coins" } }, ok, fail)).Error);
        // Gold is a valid statistic for updates and reads, yet it has no leaderboard, so a board
        // needs more than a known name.
        Assert.Equal(BackendErrorCode.StatisticNotFound,
            f.Fails<GetLeaderboardResult>((ok, fail) => me.GetLeaderboard(new() { StatisticName = "gold" }, ok, fail)).Error);
        // 100 rows is accepted in other tests, so 101 is the first count past the limit.
        Assert.Equal(BackendErrorCode.InvalidParams,
            f.Fails<GetLeaderboardResult>((ok, fail) => me.GetLeaderboard(new() { StatisticName = "totalSolve", MaxResultsCount = 101 }, ok, fail)).Error);
        // The id has the right form but belongs to nobody. Unlike a player without a value, who
        // gets a row with 0, an unknown player is an error.
        Assert.Equal(BackendErrorCode.AccountNotFound,
            f.Fails<GetLeaderboardAroundPlayerResult>((ok, fail) => me.GetLeaderboardAroundPlayer(new() { StatisticName = "totalSolve", PlayFabId = "0123456789ABCDEF" }, ok, fail)).Error);
    }

    [StoreFact]
    public void The_board_ranks_best_first_with_ties_in_the_order_they_were_reached()
    {
        var (a, aId) = f.Player("device-a");
        var (b, bId) = f.Player("device-b");
        var (c, cId) = f.Player("device-c");
        SetName(a, "Arash");
        SetName(c, "Cyrus");
        // The order of the sends is the point: a reaches 40 before c does, so a must stand above
        // c.
        Send(a, ("totalSolve", 40));
        Send(b, ("totalSolve", 55));
        Send(c, ("totalSolve", 40));
        // Sending the same figure again, as every pause does, keeps a player's place among equals.
        Send(a, ("totalSolve", 40));

        var board = f.Ok<GetLeaderboardResult>((ok, fail) => c.GetLeaderboard(new()
        {
            StatisticName = "totalSolve", StartPosition = 0, MaxResultsCount = 100,
            ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = true },
        }, ok, fail)).Leaderboard;
        // b never set a name, so DisplayName must be null and not an empty or made-up text.
        Assert.Equal(new[] { (bId, 0, 55, (string?)null), (aId, 1, 40, "Arash"), (cId, 2, 40, "Cyrus") },
            board.Select(e => (e.PlayFabId, e.Position, e.StatValue, e.DisplayName)));
        Assert.Equal("Cyrus", board[2].Profile!.DisplayName);

        // Position counts from the top of the board and not from the top of the page, so the only
        // row of this page has position 1.
        var page = f.Ok<GetLeaderboardResult>((ok, fail) => a.GetLeaderboard(new() { StatisticName = "totalSolve", StartPosition = 1, MaxResultsCount = 1 }, ok, fail)).Leaderboard;
        Assert.Equal((aId, 1), (Assert.Single(page).PlayFabId, page[0].Position));

        // A later rise above the others moves the player up.
        Send(c, ("totalSolve", 60));
        // The order is now c with 60, b with 55 and a with 40, so a has dropped to position 2
        // without sending anything.
        var around = f.Ok<GetLeaderboardAroundPlayerResult>((ok, fail) => a.GetLeaderboardAroundPlayer(new() { StatisticName = "totalSolve", MaxResultsCount = 1 }, ok, fail)).Leaderboard;
        Assert.Equal((aId, 2, 40, "Arash"), (Assert.Single(around).PlayFabId, around[0].Position, around[0].StatValue, around[0].Profile!.DisplayName));
    }

    [StoreFact]
    public void A_player_without_a_value_still_gets_an_own_row_after_everyone_who_has_one()
    {
        var (a, aId) = f.Player("device-a");
        var (b, bId) = f.Player("device-b");
        // The newcomer logs in and takes a name but never sends a dailySolve value.
        var (newcomer, newId) = f.Player("device-n");
        SetName(newcomer, "Nima");
        Send(a, ("dailySolve", 3));
        Send(b, ("dailySolve", 8));

        var own = f.Ok<GetLeaderboardAroundPlayerResult>((ok, fail) => newcomer.GetLeaderboardAroundPlayer(new() { StatisticName = "dailySolve", MaxResultsCount = 1 }, ok, fail)).Leaderboard;
        var row = Assert.Single(own);
        // Position 2 equals the number of players who have a value, which puts the newcomer right
        // after the last of them, with a value of 0.
        Assert.Equal((newId, 2, 0, "Nima"), (row.PlayFabId, row.Position, row.StatValue, row.Profile!.DisplayName));

        // The window may hold 10 rows but only three exist. It comes back shorter, with the
        // newcomer's row added at the end.
        var window = f.Ok<GetLeaderboardAroundPlayerResult>((ok, fail) => newcomer.GetLeaderboardAroundPlayer(new() { StatisticName = "dailySolve", MaxResultsCount = 10 }, ok, fail)).Leaderboard;
        Assert.Equal(new[] { (bId, 0), (aId, 1), (newId, 2) }, window.Select(e => (e.PlayFabId, e.Position)));
        // The top rows list only players with a value.
        Assert.Equal(2, f.Ok<GetLeaderboardResult>((ok, fail) => newcomer.GetLeaderboard(new() { StatisticName = "dailySolve" }, ok, fail)).Leaderboard.Count);
    }
    // A board of six values with a three-way tie reached by players 1, 2 and 3 in that order, and a
    // seventh player with no value: player i stands at position i.
    private static readonly int[] boardValues = { 50, 40, 40, 40, 30, 20 };

    /// <summary>
    /// Creates one player more than there are values and sends in index order, which fixes the
    /// order of the ties. Player 1 then sends 40 again; if that counted as reaching the value anew,
    /// player 1 would fall behind players 2 and 3 and the expected rows would no longer match.
    /// </summary>
    private List<(BackendClient Client, string Id)> TiedBoard()
    {
        var players = Enumerable.Range(0, boardValues.Length + 1).Select(i => f.Player($"device-{i}")).ToList();
        for (int i = 0; i < boardValues.Length; i++) Send(players[i].Client, ("totalSolve", boardValues[i]));
        Send(players[1].Client, ("totalSolve", 40));
        return players;
    }

    /// <summary>
    /// Writes each row as player@position=value, for example "2@2=40", so a mismatch shows player,
    /// place and value together. A row with an id not in the list shows as player -1.
    /// </summary>
    private static string Rows(IEnumerable<PlayerLeaderboardEntry> rows, List<(BackendClient Client, string Id)> players) =>
        string.Join(" ", rows.Select(e => $"{players.FindIndex(p => p.Id == e.PlayFabId)}@{e.Position}={e.StatValue}"));

    /// <summary>
    /// Builds the same text from player indexes alone, as position and index are equal on this
    /// board. Players 5 and 6 give "5@5=20 6@6=0"; the 0 is for the one without a value.
    /// </summary>
    private static string Expected(params int[] players) =>
        string.Join(" ", players.Select(i => $"{i}@{i}={(i < boardValues.Length ? boardValues[i] : 0)}"));

    [StoreFact]
    public void A_window_around_a_player_keeps_the_board_order_and_stays_on_the_board()
    {
        var players = TiedBoard();
        // Rows are shared around the player, and with an even count the extra one goes below:
        // player 2 with 4 rows gets 1 to 4. At an end the window slides to stay full: player 5
        // with 4 rows gets 2 to 5. The player without a value appears only in that player's own
        // windows, so player 3 with 10 rows gets 0 to 5 but player 6 gets 0 to 6.
        var cases = new (int Player, int Count, int[] Rows)[]
        {
            (2, 1, new[] { 2 }),
            (2, 3, new[] { 1, 2, 3 }),
            (2, 4, new[] { 1, 2, 3, 4 }),
            (1, 3, new[] { 0, 1, 2 }),
            (3, 3, new[] { 2, 3, 4 }),
            (3, 5, new[] { 1, 2, 3, 4, 5 }),
            (0, 3, new[] { 0, 1, 2 }),
            (4, 2, new[] { 4, 5 }),
            (5, 2, new[] { 4, 5 }),
            (5, 3, new[] { 3, 4, 5 }),
            (5, 4, new[] { 2, 3, 4, 5 }),
            (3, 10, new[] { 0, 1, 2, 3, 4, 5 }),
            (6, 1, new[] { 6 }),
            (6, 3, new[] { 4, 5, 6 }),
            (6, 10, new[] { 0, 1, 2, 3, 4, 5, 6 }),
        };
        // Player 0 asks in each case, so the window has to centre on the PlayFabId in the request
        // and not on the caller.
        var asker = players[0].Client;
        var seen = cases.Select(c => $"{c.Player}x{c.Count}: " + Rows(f.Ok<GetLeaderboardAroundPlayerResult>((ok, fail) => asker.GetLeaderboardAroundPlayer(
            new() { StatisticName = "totalSolve", PlayFabId = players[c.Player].Id, MaxResultsCount = c.Count }, ok, fail)).Leaderboard, players));
        // The "player x count" prefix marks which case differs when the sequences do not match.
        // The calls run only as the comparison goes through the lazy sequence.
        Assert.Equal(cases.Select(c => $"{c.Player}x{c.Count}: " + Expected(c.Rows)), seen);
    }

    [StoreFact]
    public void A_page_of_the_board_starts_at_its_position_with_ties_in_order()
    {
        var players = TiedBoard();
        // A page may begin inside the tie, as at 2, and must keep the same order there. A page
        // that reaches past the end is cut short, and one that starts at 6, just past the last
        // value, is empty and not an error.
        var cases = new (int Start, int Count, int[] Rows)[]
        {
            (0, 100, new[] { 0, 1, 2, 3, 4, 5 }),
            (0, 2, new[] { 0, 1 }),
            (2, 2, new[] { 2, 3 }),
            (5, 3, new[] { 5 }),
            (6, 3, Array.Empty<int>()),
        };
        // The caller is the player without a value, who must not appear on any page.
        var asker = players[6].Client;
        var seen = cases.Select(c => $"{c.Start}+{c.Count}: " + Rows(f.Ok<GetLeaderboardResult>((ok, fail) => asker.GetLeaderboard(
            new() { StatisticName = "totalSolve", StartPosition = c.Start, MaxResultsCount = c.Count }, ok, fail)).Leaderboard, players));
        Assert.Equal(cases.Select(c => $"{c.Start}+{c.Count}: " + Expected(c.Rows)), seen);
    }
}

/// <summary>
/// Passes its backend kind to the shared tests, which xUnit would not run on the abstract class
/// itself.
/// </summary>
public sealed class EmbeddedStatisticsTests() : BackendStatisticsTests(BackendKind.Embedded);

public sealed class ServerSqliteStatisticsTests() : BackendStatisticsTests(BackendKind.ServerSqlite);

public sealed class ServerPostgresStatisticsTests() : BackendStatisticsTests(BackendKind.ServerPostgres);
