using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Korvelin.Services.Backend;

namespace Korvelin.LoadBench;

/// <summary>
/// The mixed run: one store for each player count of the sweep, seeded straight to that count (not
/// measured), each behind a backend of its own. Then rounds: in each, every count plays one stage
/// of a set time, in an order that turns round by round, so that the counts are measured side by
/// side on the same machine state and a slow moment of a shared machine falls on all alike. In a
/// stage, sessions run at once until the time is up: a player drawn at random from the count logs
/// in, three times sends its figures, reads both boards and its own row on each, and last redeems a
/// gift, so the calls mix as on a live server. 200 warm-up players play on each store first and stay
/// on its boards.
/// </summary>
internal static class MixedRun
{
    public const string Login = "LoginWithAndroidDeviceID", Statistics = "UpdatePlayerStatistics", BoardTotal = "GetLeaderboard total",
        BoardDaily = "GetLeaderboard daily", AroundTotal = "AroundPlayer total", AroundDaily = "AroundPlayer daily", Gift = "PurchaseItem";

    public static readonly string[] Kinds = { Login, Statistics, BoardTotal, BoardDaily, AroundTotal, AroundDaily, Gift };

    public const int Rounds = 3;

    /// <summary>The first index of the warm-up players, beyond any count of the sweep.</summary>
    private const int WarmUp = 1_000_000;

    /// <summary>Sends one call; for a login, gives its ticket and player id.</summary>
    public delegate Task<(bool Ok, string? Ticket, string? PlayerId)> Caller(string api, string body, string? ticket);

    /// <summary>What one count's stages measured, over all rounds, and each round's rate.</summary>
    public sealed class Count
    {
        public int Players;
        public double Seconds;
        public int Requests;
        public readonly List<double> RoundRates = new();
        public readonly Dictionary<string, Program.Figures> Calls = Kinds.ToDictionary(k => k, _ => new Program.Figures());
        public double Rate => Requests / Seconds;
    }

    /// <summary>One count's store and the backend that serves it.</summary>
    public sealed record Target(int Players, Caller Call);

    private static string Device(int i) => $"bench-device-{i:D6}";

    // A spread of figures, the same on every run: a tenth of the board near the top, most far down.
    private static int Spread(int i, int salt, int max) => (int)((uint)(i * 2654435761u + salt * 40503u) % (uint)max);

    /// <summary>Adds players [from, to) with their statistics and, for half of them, display names.</summary>
    public static void Seed(IBackendStore store, TitleConfig title, int from, int to)
    {
        var now = DateTime.UtcNow;
        string day = (now + title.GameTimeOffset).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        uint deposit = title.Currencies.TryGetValue("GD", out var gd) ? gd.InitialDeposit : 0;
        for (int start = from; start < to; start += 1000)
            store.Write(tx =>
            {
                for (int i = start; i < Math.Min(to, start + 1000); i++)
                {
                    string id = i.ToString("X16", CultureInfo.InvariantCulture);
                    if (!tx.TryCreatePlayer(id, BackendRules.DeviceKey(Device(i)), now)) continue;
                    tx.AddCurrency(id, "GD", deposit);
                    if (i % 2 == 0) tx.SetDisplayName(id, "Player" + i.ToString(CultureInfo.InvariantCulture));
                    // Reached on earlier days: today's rise allowance is whole.
                    void Put(string name, int value, string period) => tx.TryReplaceStatistic(id, name, null, new StatisticRow(value, period, "", 0));
                    Put("totalSolve", Spread(i, 1, 30000), "");
                    Put("level", 1 + Spread(i, 2, 70), "");
                    Put("gold", 500 + Spread(i, 3, 5000), "");
                    if (i % 3 == 0) Put("dailySolve", Spread(i, 4, 300), day);
                }
                return 0;
            });
    }

    /// <summary>Seeds a count's store and plays its warm-up players, left out of the figures: the first
    /// stage would otherwise pay for the compiling and the connection pool's filling.</summary>
    public static async Task Prepare(IBackendStore store, TitleConfig title, Target target, int concurrency)
    {
        var sw = Stopwatch.StartNew();
        Seed(store, title, 0, target.Players);
        Seed(store, title, WarmUp, WarmUp + 200);
        var warm = new Count();
        await Play(target.Call, WarmUp, WarmUp + 200, TimeSpan.FromSeconds(2), concurrency, seed: 1, warm);
        Console.WriteLine($"   {target.Players,7} players seeded and warmed up in {sw.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>Sessions of players drawn from [from, to), <paramref name="concurrency"/> at once,
    /// started until <paramref name="time"/> is up; the stage ends when the last has finished.</summary>
    private static async Task<(int Requests, double Seconds)> Play(Caller call, int from, int to, TimeSpan time, int concurrency, int seed, Count into)
    {
        int requests = 0;
        var clock = Stopwatch.StartNew();
        async Task<(bool Ok, string? Ticket, string? PlayerId)> Timed(string kind, string api, string body, string? ticket)
        {
            var sw = Stopwatch.StartNew();
            var answer = await call(api, body, ticket);
            var f = into.Calls[kind];
            f.Millis.Add(sw.Elapsed.TotalMilliseconds);
            Interlocked.Increment(ref requests);
            if (!answer.Ok) Interlocked.Increment(ref f.Failed);
            return answer;
        }

        async Task Session(int i)
        {
            var login = await Timed(Login, Login, $$$"""{"AndroidDeviceId":"{{{Device(i)}}}","CreateAccount":true,"InfoRequestParameters":{"GetUserData":true,"GetTitleData":true}}""", null);
            if (!login.Ok) return;
            string ticket = login.Ticket!, me = login.PlayerId!;
            for (int round = 1; round <= Rounds; round++)
            {
                // Each player's day goes on from a figure of its own, as letters solved spread a real
                // day's board: sent alike by every session, the same three figures would pile the
                // stage's players onto three values, and a place among equal values is counted tie
                // by tie, so the daily figures would grow with the length of the run.
                await Timed(Statistics, Statistics, string.Create(CultureInfo.InvariantCulture,
                    $"{{\"Statistics\":[{{\"StatisticName\":\"totalSolve\",\"Value\":{Spread(i, 1, 30000) + round * 5}}},{{\"StatisticName\":\"dailySolve\",\"Value\":{Spread(i, 4, 300) + round * 5}}},{{\"StatisticName\":\"gold\",\"Value\":{500 + round * 10}}},{{\"StatisticName\":\"login\",\"Value\":1}}]}}"), ticket);
                await Timed(BoardTotal, "GetLeaderboard", """{"StatisticName":"totalSolve","StartPosition":0,"MaxResultsCount":100,"ProfileConstraints":{"ShowDisplayName":true}}""", ticket);
                await Timed(BoardDaily, "GetLeaderboard", """{"StatisticName":"dailySolve","StartPosition":0,"MaxResultsCount":100,"ProfileConstraints":{"ShowDisplayName":true}}""", ticket);
                await Timed(AroundTotal, "GetLeaderboardAroundPlayer", $$$"""{"StatisticName":"totalSolve","MaxResultsCount":1,"PlayFabId":"{{{me}}}"}""", ticket);
                await Timed(AroundDaily, "GetLeaderboardAroundPlayer", $$$"""{"StatisticName":"dailySolve","MaxResultsCount":1,"PlayFabId":"{{{me}}}"}""", ticket);
            }
            await Timed(Gift, Gift, """{"ItemId":"KORVELIN100","StoreId":"GiftShop","VirtualCurrency":"GD","Price":0}""", ticket);
        }

        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(w => Task.Run(async () =>
        {
            var random = new Random(seed * 7919 + w);
            while (clock.Elapsed < time) await Session(from + random.Next(to - from));
        })));
        return (requests, clock.Elapsed.TotalSeconds);
    }

    /// <summary>Plays the rounds: each count one stage of <paramref name="stage"/> a round, the first
    /// count of a round turning round by round.</summary>
    public static async Task<List<Count>> Sweep(IReadOnlyList<Target> targets, TimeSpan stage, int rounds, int concurrency, Stopwatch deadline, double limit)
    {
        var counts = targets.Select(t => new Count { Players = t.Players }).ToList();
        for (int round = 0; round < rounds; round++)
        {
            if (deadline.Elapsed.TotalSeconds > limit) { Console.WriteLine("   stopped at the time limit"); break; }
            var line = new List<string>();
            for (int k = 0; k < targets.Count; k++)
            {
                int t = (k + round) % targets.Count;
                var (requests, seconds) = await Play(targets[t].Call, 0, targets[t].Players, stage, concurrency, seed: round * 31 + t, counts[t]);
                counts[t].Requests += requests;
                counts[t].Seconds += seconds;
                counts[t].RoundRates.Add(requests / seconds);
                line.Add(string.Create(CultureInfo.InvariantCulture, $"{targets[t].Players} players {requests / seconds:F0} req/s"));
            }
            Console.WriteLine($"   round {round + 1}: {string.Join(", ", line)}");
        }
        return counts;
    }

    /// <summary>A login answer's ticket and player id.</summary>
    public static (string? Ticket, string? PlayerId) LoginOf(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return (doc.RootElement.GetProperty("SessionTicket").GetString(), doc.RootElement.GetProperty("PlayFabId").GetString());
    }

    public static void Print(List<(string Target, List<Count> Counts)> results)
    {
        Console.WriteLine();
        Console.WriteLine("Mixed run: p95 ms of each call, and the requests per second of the count's stages");
        Console.Write($"{"players",8} {"backend",-20} {"req/s",7} {"refused",7}");
        foreach (var k in Kinds) Console.Write($" {Short(k),12}");
        Console.WriteLine();
        foreach (int players in results.SelectMany(r => r.Counts).Select(s => s.Players).Distinct().Order())
            foreach (var (target, counts) in results)
                if (counts.FirstOrDefault(s => s.Players == players && s.Seconds > 0) is { } s)
                {
                    Console.Write(string.Create(CultureInfo.InvariantCulture, $"{players,8} {target,-20} {s.Rate,7:F0} {s.Calls.Values.Sum(f => f.Failed),7}"));
                    foreach (var k in Kinds) Console.Write(string.Create(CultureInfo.InvariantCulture, $" {s.Calls[k].Percentile(0.95),12:F2}"));
                    Console.WriteLine();
                }
        foreach (var (target, counts) in results)
        {
            var measured = counts.Where(c => c.Seconds > 0).ToList();
            if (measured.Count < 2) continue;
            var first = measured[0];
            // Each round's ratio is taken between stages played moments apart, so their median stands
            // when the machine's load swings between rounds.
            static double Median(IEnumerable<double> values) => values.Order().ToArray() is { Length: > 0 } v ? (v[(v.Length - 1) / 2] + v[v.Length / 2]) / 2 : double.NaN;
            Console.WriteLine(target + ": " + string.Join(", ", measured.Skip(1).Select(s =>
            {
                var rounds = s.RoundRates.Zip(first.RoundRates, (a, b) => a / b).ToList();
                return string.Create(CultureInfo.InvariantCulture,
                    $"{s.Players} players {Median(rounds):F2}x the req/s of {first.Players} (median of {rounds.Count} rounds; all stages {s.Rate / first.Rate:F2}x; rounds {string.Join(" ", rounds.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))})");
            }))
                + string.Create(CultureInfo.InvariantCulture,
                    $"; worst board p95 {measured.Max(s => new[] { BoardTotal, BoardDaily, AroundTotal, AroundDaily }.Max(k => s.Calls[k].Percentile(0.95))):F2} ms"));
        }
        Console.WriteLine("(refused: answers the rules refuse by design; none are expected here)");
    }

    private static string Short(string kind) => kind switch
    {
        Login => "login",
        Statistics => "statistics",
        BoardTotal => "board total",
        BoardDaily => "board daily",
        AroundTotal => "around total",
        AroundDaily => "around daily",
        _ => "gift",
    };
}
