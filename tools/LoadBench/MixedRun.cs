using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Korvelin.Services.Backend;

namespace Korvelin.LoadBench;

/// <summary>
/// The mixed run: the players grow through the sweep's counts (seeded straight into the store, not
/// measured); at each count a fixed number of players who have not played yet each log in, then three
/// times send their figures, read both boards and their own row on each, and last redeem a gift, all
/// at once, so the calls mix as on a live server. Every stage sends the same requests, so its req/s
/// and p95 compare across the counts. 200 warm-up players play before the first stage and stay on the
/// boards.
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

    public sealed class Stage
    {
        public int Players;
        public double Seconds;
        public int Requests;
        public readonly Dictionary<string, Program.Figures> Calls = Kinds.ToDictionary(k => k, _ => new Program.Figures());
    }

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

    /// <summary>Runs one stage: <paramref name="sessions"/> players drawn from [from, to) play at once.</summary>
    public static async Task<Stage> Play(Caller call, int from, int to, int sessions, int concurrency, int seed)
    {
        var random = new Random(seed);
        var players = Enumerable.Range(from, to - from).OrderBy(_ => random.Next()).Take(sessions).ToArray();
        var stage = new Stage { Players = to };
        var clock = Stopwatch.StartNew();
        await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = concurrency }, async (i, _) =>
        {
            async Task<(bool Ok, string? Ticket, string? PlayerId)> Timed(string kind, string api, string body, string? ticket)
            {
                var sw = Stopwatch.StartNew();
                var answer = await call(api, body, ticket);
                var f = stage.Calls[kind];
                f.Millis.Add(sw.Elapsed.TotalMilliseconds);
                if (!answer.Ok) Interlocked.Increment(ref f.Failed);
                return answer;
            }

            var login = await Timed(Login, Login, $$$"""{"AndroidDeviceId":"{{{Device(i)}}}","CreateAccount":true,"InfoRequestParameters":{"GetUserData":true,"GetTitleData":true}}""", null);
            if (!login.Ok) return;
            string ticket = login.Ticket!, me = login.PlayerId!;
            for (int round = 1; round <= Rounds; round++)
            {
                await Timed(Statistics, Statistics, string.Create(CultureInfo.InvariantCulture,
                    $"{{\"Statistics\":[{{\"StatisticName\":\"totalSolve\",\"Value\":{Spread(i, 1, 30000) + round * 5}}},{{\"StatisticName\":\"dailySolve\",\"Value\":{round * 5}}},{{\"StatisticName\":\"gold\",\"Value\":{500 + round * 10}}},{{\"StatisticName\":\"login\",\"Value\":1}}]}}"), ticket);
                await Timed(BoardTotal, "GetLeaderboard", """{"StatisticName":"totalSolve","StartPosition":0,"MaxResultsCount":100,"ProfileConstraints":{"ShowDisplayName":true}}""", ticket);
                await Timed(BoardDaily, "GetLeaderboard", """{"StatisticName":"dailySolve","StartPosition":0,"MaxResultsCount":100,"ProfileConstraints":{"ShowDisplayName":true}}""", ticket);
                await Timed(AroundTotal, "GetLeaderboardAroundPlayer", $$$"""{"StatisticName":"totalSolve","MaxResultsCount":1,"PlayFabId":"{{{me}}}"}""", ticket);
                await Timed(AroundDaily, "GetLeaderboardAroundPlayer", $$$"""{"StatisticName":"dailySolve","MaxResultsCount":1,"PlayFabId":"{{{me}}}"}""", ticket);
            }
            await Timed(Gift, Gift, """{"ItemId":"KORVELIN100","StoreId":"GiftShop","VirtualCurrency":"GD","Price":0}""", ticket);
        });
        stage.Seconds = clock.Elapsed.TotalSeconds;
        stage.Requests = stage.Calls.Values.Sum(f => f.Count);
        return stage;
    }

    /// <summary>Seeds each count of the sweep in turn and plays a stage there.</summary>
    public static async Task<List<Stage>> Sweep(string name, IBackendStore store, TitleConfig title, Caller call, int[] counts, int sessions, int concurrency,
        Action? afterSeeding, Stopwatch deadline, double limit)
    {
        var stages = new List<Stage>();
        // A stage of warm-up players first, left out of the figures: the first measured stage would
        // otherwise pay for the compiling and the connection pool's filling.
        Seed(store, title, WarmUp, WarmUp + 200);
        await Play(call, WarmUp, WarmUp + 200, 200, concurrency, seed: 1);
        int seeded = 0;
        foreach (int count in counts)
        {
            if (deadline.Elapsed.TotalSeconds > limit) { Console.WriteLine("   stopped at the time limit"); break; }
            var sw = Stopwatch.StartNew();
            Seed(store, title, seeded, count);
            afterSeeding?.Invoke();
            Console.WriteLine($"   {count,7} players: {count - seeded} seeded in {sw.Elapsed.TotalSeconds:F1} s");
            var stage = await Play(call, seeded, count, sessions, concurrency, seed: count);
            seeded = count;
            stages.Add(stage);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"   {count,7} players: {stage.Requests} requests in {stage.Seconds:F1} s, {stage.Requests / stage.Seconds:F0} req/s"));
        }
        return stages;
    }

    /// <summary>A login answer's ticket and player id.</summary>
    public static (string? Ticket, string? PlayerId) LoginOf(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return (doc.RootElement.GetProperty("SessionTicket").GetString(), doc.RootElement.GetProperty("PlayFabId").GetString());
    }

    public static void Print(List<(string Target, List<Stage> Stages)> results)
    {
        Console.WriteLine();
        Console.WriteLine("Mixed run: p95 ms of each call, and the stage's requests per second");
        Console.Write($"{"players",8} {"backend",-20} {"req/s",7} {"refused",7}");
        foreach (var k in Kinds) Console.Write($" {Short(k),12}");
        Console.WriteLine();
        foreach (int players in results.SelectMany(r => r.Stages).Select(s => s.Players).Distinct().Order())
            foreach (var (target, stages) in results)
                if (stages.FirstOrDefault(s => s.Players == players) is { } s)
                {
                    Console.Write(string.Create(CultureInfo.InvariantCulture, $"{players,8} {target,-20} {s.Requests / s.Seconds,7:F0} {s.Calls.Values.Sum(f => f.Failed),7}"));
                    foreach (var k in Kinds) Console.Write(string.Create(CultureInfo.InvariantCulture, $" {s.Calls[k].Percentile(0.95),12:F2}"));
                    Console.WriteLine();
                }
        foreach (var (target, stages) in results)
            if (stages.Count > 1)
            {
                var first = stages[0];
                double rate = first.Requests / first.Seconds;
                Console.WriteLine(target + ": " + string.Join(", ", stages.Skip(1).Select(s => string.Create(CultureInfo.InvariantCulture,
                    $"{s.Players} players {s.Requests / s.Seconds / rate:F2}x the req/s of {first.Players}"))) + string.Create(CultureInfo.InvariantCulture,
                    $"; worst board p95 {stages.Max(s => new[] { BoardTotal, BoardDaily, AroundTotal, AroundDaily }.Max(k => s.Calls[k].Percentile(0.95))):F2} ms"));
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
