/*
 * Sends raw HTTP to a running game server, and points the game's HTTP client at listeners that
 * stay silent or answer badly. The server tests log a device in for a ticket, post calls with it,
 * and then look into the store through the fixture to see what was really kept. The client tests
 * start a local TCP listener, let a login fail against it and check the error that arrives through
 * the frame queue. Tests that read the store through Player need "device-a" logged in first, since
 * that login creates the player.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Korvelin.Engine.Platform;
using Korvelin.Services.Backend;

namespace Korvelin.Services.Tests.Backend;

/// <summary>The game server's HTTP edge, spoken to as any HTTP client would.</summary>
[Collection(ManyAtOnceCollection.Name)]
public sealed class ServerEdgeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each starts with its own
    /// fixture and no players from another case.
    /// </summary>
    private readonly BackendFixture f = new(BackendKind.ServerSqlite);
    private readonly HttpClient http = new();

    public void Dispose()
    {
        http.Dispose();
        f.Dispose();
    }

    private (HttpStatusCode Status, JsonElement Body) Post(string call, string body, string? ticket = null, string? contentType = "application/json; charset=utf-8") =>
        Post(call, Encoding.UTF8.GetBytes(body), ticket, contentType);

    /// <summary>
    /// Takes bytes so that a test can send a body no string would encode to. The answer is always
    /// parsed as JSON, so a refusal with an empty or plain text body fails the test here.
    /// </summary>
    private (HttpStatusCode Status, JsonElement Body) Post(string call, byte[] body, string? ticket, string? contentType)
    {
        var content = new ByteArrayContent(body);
        // ByteArrayContent sets no content type of its own, so null really sends none; adding
        // without validation passes the text on as written.
        if (contentType is not null) content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(f.ServerUrl, "/Client/" + call)) { Content = content };
        if (ticket is not null) message.Headers.Add(BackendWire.TicketHeader, ticket);
        using var response = http.Send(message);
        string text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        // The clone does not depend on the parsed document and can be returned on its own.
        return (response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>
    /// Logs the device in, creating its player if needed. A refused login has no SessionTicket, so
    /// GetProperty throws and the test stops there.
    /// </summary>
    private string Ticket(string device) =>
        Post("LoginWithAndroidDeviceID", $$"""{"AndroidDeviceId":"{{device}}","CreateAccount":true}""").Body.GetProperty("SessionTicket").GetString()!;

    /// <summary>
    /// Each row holds the kind, call, body, expected status, expected error name and a piece of the
    /// expected message. The kind is more than a label: the test derives the content type and the
    /// ticket from it, so rewording one can change what is sent. The oversized row carries 70,000
    /// digits, which passes the limit of 65,536 bytes before the JSON around them is counted.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode, string, string> Refused => new()
    {
        { "malformed JSON", "UpdateUserData", """{"Data": {"gold": "9"}""", HttpStatusCode.BadRequest, "InvalidParams", "not valid JSON" },
        { "not an object", "UpdateUserData", "[1, 2]", HttpStatusCode.BadRequest, "InvalidParams", "not valid JSON" },
        { "empty body", "UpdateUserData", "", HttpStatusCode.BadRequest, "InvalidParams", "not valid JSON" },
        { "JSON null", "UpdateUserData", "null", HttpStatusCode.BadRequest, "InvalidParams", "no request" },
        { "text for a number", "UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"gold","Value":"lots"}]}""", HttpStatusCode.BadRequest, "InvalidParams", "Statistics[0].Value" },
        { "no value for a statistic", "UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"gold"}]}""", HttpStatusCode.BadRequest, "InvalidParams", "Value" },
        { "text/plain", "UpdateUserData", """{"Data":{"gold":"9"}}""", HttpStatusCode.UnsupportedMediaType, "InvalidParams", "application/json" },
        { "application/x-www-form-urlencoded", "UpdateUserData", """{"Data":{"gold":"9"}}""", HttpStatusCode.UnsupportedMediaType, "InvalidParams", "its content type is 'application/x-www-form-urlencoded'" },
        { "application/json; charset=iso-8859-1", "UpdateUserData", """{"Data":{"gold":"9"}}""", HttpStatusCode.UnsupportedMediaType, "InvalidParams", "charset=utf-8" },
        { "no content type", "UpdateUserData", """{"Data":{"gold":"9"}}""", HttpStatusCode.UnsupportedMediaType, "InvalidParams", "content type is none" },
        { "a number too large", "UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"gold","Value":99999999999}]}""", HttpStatusCode.BadRequest, "InvalidParams", "Value" },
        { "an object for text", "UpdateUserData", """{"Data":{"gold":{"x":1}}}""", HttpStatusCode.BadRequest, "InvalidParams", "Data" },
        { "over 64 KiB", "UpdateUserData", "{\"Data\":{\"gold\":\"" + new string('9', 70_000) + "\"}}", HttpStatusCode.RequestEntityTooLarge, "RequestTooLarge", "65536 bytes" },
        { "unknown call", "GrantMeCoins", "{}", HttpStatusCode.NotFound, "UnknownCall", "no call named 'GrantMeCoins'" },
        { "no ticket", "UpdateUserData", """{"Data":{"gold":"9"}}""", HttpStatusCode.Unauthorized, "NotAuthenticated", "logged in" },
        { "unknown ticket", "UpdateUserData", """{"Data":{"gold":"9"}}""", HttpStatusCode.Unauthorized, "NotAuthenticated", "unknown or has expired" },
    };

    [Theory, MemberData(nameof(Refused))]
    public void A_bad_request_gets_a_4xx_with_a_clear_message_stores_nothing_and_the_server_goes_on(
        string kind, string call, string body, HttpStatusCode status, string error, string message)
    {
        // Even the cases without a valid ticket log in, because the check of the store below needs
        // an existing player.
        string ticket = Ticket("device-a");
        // A kind with a slash is itself the content type to send: "text/plain" goes out as such,
        // while "empty body" goes out as JSON in UTF-8.
        string? contentType = kind.Contains('/') ? kind : kind == "no content type" ? null : "application/json; charset=utf-8";
        var (got, answer) = Post(call, body, kind switch { "no ticket" => null, "unknown ticket" => "forged" + ticket, _ => ticket }, contentType);

        Assert.Equal(status, got);
        Assert.Equal(error, answer.GetProperty("Error").GetString());
        Assert.Equal((int)status, answer.GetProperty("HttpCode").GetInt32());
        Assert.Contains(message, answer.GetProperty("ErrorMessage").GetString());
        // Neither count can be negative, so a sum of zero proves that both the statistics and the
        // user data are empty.
        Assert.Equal(0, f.Inspect(tx => tx.Statistics(Player(tx)).Count + tx.UserData(Player(tx)).Count));

        // The server keeps serving, that player included.
        var (ok, _) = Post("UpdateUserData", """{"Data":{"gold":"9"}}""", ticket);
        Assert.Equal(HttpStatusCode.OK, ok);
    }

    [Fact]
    public void A_body_that_is_not_utf8_is_refused_and_nothing_is_stored()
    {
        string ticket = Ticket("device-a");
        var bytes = Encoding.UTF8.GetBytes("""{"Data":{"gold":"9"}}""").ToList();
        // 0xC3 opens a two-byte sequence and needs a byte from 0x80 to 0xBF after it; 0x28 is a
        // plain bracket, so the pair is invalid. It goes in front of the 9, inside the quoted
        // value, leaving the JSON around it well formed.
        bytes.InsertRange(bytes.IndexOf((byte)'9'), new byte[] { 0xC3, 0x28 });
        var (status, body) = Post("UpdateUserData", bytes.ToArray(), ticket, "application/json");

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("not valid UTF-8", body.GetProperty("ErrorMessage").GetString());
        Assert.Empty(f.Inspect(tx => tx.UserData(Player(tx))));
    }

    /// <summary>
    /// Finds the player by the key derived from the device's name, the way the rows are looked up
    /// in the store, and so does not depend on a ticket.
    /// </summary>
    private static string Player(IBackendTransaction tx) => tx.PlayerByDevice(BackendRules.DeviceKey("device-a"))!;

    [Fact]
    public void The_servers_data_folder_and_database_are_the_owners_alone()
    {
        Ticket("device-a");
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the modes must match
        // exactly, 0700 for the folder and 0600 for the database, so one extra bit for group or
        // others fails.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(f.Folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f.DatabasePath));
    }

    [Fact]
    public void A_ticket_opens_only_its_own_players_data_and_expires()
    {
        string a = Ticket("device-a"), b = Ticket("device-b");
        Assert.Equal(HttpStatusCode.OK, Post("UpdateUserData", """{"Data":{"gold":"750"}}""", a).Status);
        // Player b asks for a's data by a's real id. The answer is expected to have an empty Data
        // object, and the read after it shows that the value was there to be seen.
        var bReadsA = Post("GetUserData", $$"""{"PlayFabId":"{{f.Inspect(Player)}}"}""", b).Body;
        Assert.Empty(bReadsA.GetProperty("Data").EnumerateObject());
        Assert.Equal("750", Post("GetUserData", "{}", a).Body.GetProperty("Data").GetProperty("gold").GetProperty("Value").GetString());

        // Moves the fixture's clock by 86,401 seconds, one past the 24 hours of a ticket, without
        // waiting.
        f.Clock.Advance(TimeSpan.FromHours(24).TotalSeconds + 1);
        var (status, body) = Post("GetUserData", "{}", a);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Contains("expired", body.GetProperty("ErrorMessage").GetString());
    }

    [Fact]
    public void Many_redeems_of_one_gift_at_the_same_moment_pay_once()
    {
        string ticket = Ticket("device-a");
        // Sixteen threads send the same purchase with one ticket, so that the requests overlap at
        // the server.
        var answers = Enumerable.Range(0, 16).AsParallel().WithDegreeOfParallelism(16)
            .Select(_ => Post("PurchaseItem", """{"ItemId":"NOWRUZ500","StoreId":"GiftShop","VirtualCurrency":"GD","Price":0}""", ticket))
            .ToList();
        // Each answer is the one grant made.
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        // One distinct instance id means that later requests were answered with the first grant.
        // The balance confirms it: 500, where sixteen separate grants would have paid 8,000.
        Assert.Single(answers.Select(a => a.Body.GetProperty("Items")[0].GetProperty("ItemInstanceId").GetString()).Distinct());
        Assert.Equal(500, f.Inspect(tx => tx.Currencies(Player(tx))["GD"]));
    }

    [Fact]
    public void A_server_that_never_answers_fails_the_call_as_offline_after_the_time_limit_without_holding_a_frame()
    {
        // A listener that accepts and then says nothing.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // Once started, the system completes incoming connections by itself; as nothing accepts or
        // answers them, the client connects and then waits.
        silent.Start();
        var frames = new GameFrames(f.Clock);
        // The short limit keeps the test quick, and port 0 above means that the address must be
        // read from the listener.
        using var game = new HttpBackendClient(frames.Queue, new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}"), timeLimit: TimeSpan.FromMilliseconds(300));
        BackendError? error = null;
        game.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "device-a", CreateAccount = true }, _ => Assert.Fail("answered"), e => error = e);

        // Frames go on meanwhile; the failure comes through the queue once the limit has passed.
        frames.RunUntil(() => error is not null, TimeSpan.FromSeconds(10), sleepMs: 5);
        // With 5 ms of sleep a frame, 300 ms leave room for about 60 frames at most. A call that
        // blocked its caller would leave very few, so more than 10 shows that the frames went on.
        Assert.True(frames.Count > 10, $"only {frames.Count} frames ran while the call waited");
        // The code is 0 because no HTTP response came from which to take a status.
        Assert.Equal((BackendErrorCode.ConnectionError, 0), (error!.Error, error.HttpCode));
        Assert.Contains("did not answer within", error.ErrorMessage);
        Assert.False(game.IsClientLoggedIn());
    }

    /// <summary>A listener that answers every request with the same raw HTTP response, as a broken
    /// server or a proxy in front of a stopped one would.</summary>
    private static TcpListener Answering(string response, Action? onRequest = null)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Serves one connection after another in the background. The caller owns the listener, and
        // stopping it makes the pending accept throw, which ends the loop through the catch below.
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    using var socket = await listener.AcceptSocketAsync();
                    var buffer = new byte[65536];
                    var seen = new StringBuilder();
                    // Reads up to the blank line that ends the headers, or until the client closes
                    // (zero bytes). The body is not waited for, as the answer does not depend on
                    // it.
                    while (!seen.ToString().Contains("\r\n\r\n") && await socket.ReceiveAsync(buffer) is > 0 and var n)
                        seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    // Runs before the answer is sent, so a count kept here is up to date by the
                    // time the caller sees the result.
                    onRequest?.Invoke();
                    await socket.SendAsync(Encoding.UTF8.GetBytes(response));
                    socket.Shutdown(SocketShutdown.Both);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        return listener;
    }

    /// <summary>
    /// The length is counted in bytes of UTF-8, as HTTP requires: "oops" gives 4. The close header
    /// matches the listener, which shuts the socket after one answer.
    /// </summary>
    private static string Http(string status, string contentType, string body) =>
        $"HTTP/1.1 {status}\r\nContent-Type: {contentType}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    /// <summary>
    /// Each row holds a label, the raw response and the error expected. A 200 that yields no usable
    /// ticket is Unknown, a 500 is the server's own fault, and the 502 and 429 pages both count as
    /// the service being unavailable.
    /// </summary>
    public static TheoryData<string, string, BackendErrorCode> BrokenAnswers => new()
    {
        { "a login without a ticket", Http("200 OK", "application/json", "{}"), BackendErrorCode.Unknown },
        { "a login with an empty ticket", Http("200 OK", "application/json", """{"PlayFabId":"0123456789ABCDEF","SessionTicket":""}"""), BackendErrorCode.Unknown },
        { "a page", Http("200 OK", "text/html", "<html><body>Welcome</body></html>"), BackendErrorCode.Unknown },
        { "garbage", Http("200 OK", "application/json", "\u0001\u0002{{"), BackendErrorCode.Unknown },
        { "a proxy's error page", Http("502 Bad Gateway", "text/html", "<html>502</html>"), BackendErrorCode.ServiceUnavailable },
        { "a server fault", Http("500 Internal Server Error", "text/plain", "oops"), BackendErrorCode.InternalServerError },
        { "a proxy's flood guard", Http("429 Too Many Requests", "text/html", "<html>slow down</html>"), BackendErrorCode.ServiceUnavailable },
    };

    [Fact]
    public void After_a_429_the_game_s_calls_fail_as_busy_without_asking_the_server_until_its_Retry_After_has_passed()
    {
        int requests = 0;
        // The callback runs on the listener's task, hence the interlocked count.
        using var busy = Answering("HTTP/1.1 429 Too Many Requests\r\nRetry-After: 60\r\nContent-Length: 0\r\nConnection: close\r\n\r\n",
            () => Interlocked.Increment(ref requests));
        var game = new HttpBackendClient(f.Queue, new Uri($"http://127.0.0.1:{((IPEndPoint)busy.LocalEndpoint).Port}"));
        try
        {
            // The first login reaches the listener and gets the 429 with its 60 seconds. The next
            // two fall within that time, must fail with the same error, and leave the count at 1.
            foreach (var _ in Enumerable.Range(0, 3))
            {
                var error = f.Fails<LoginResult>((ok, fail) => game.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "device-a", CreateAccount = true }, ok, fail));
                Assert.Equal(BackendErrorCode.ServiceUnavailable, error.Error);
                Assert.Contains("try again in", error.ErrorMessage);
            }
            Assert.Equal(1, requests);
        }
        finally
        {
            game.Dispose();
            busy.Stop();
        }
    }

    /// <summary>
    /// The first parameter only names the case in the test's output.
    /// </summary>
    [Theory, MemberData(nameof(BrokenAnswers))]
    public void A_broken_answer_to_the_login_fails_it_through_the_queue_and_leaves_the_game_logged_out(string _, string response, BackendErrorCode expected)
    {
        using var broken = Answering(response);
        var game = new HttpBackendClient(f.Queue, new Uri($"http://127.0.0.1:{((IPEndPoint)broken.LocalEndpoint).Port}"));
        try
        {
            var error = f.Fails<LoginResult>((ok, fail) => game.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "device-a", CreateAccount = true }, ok, fail));
            Assert.Equal(expected, error.Error);
            Assert.False(game.IsClientLoggedIn());
            // Matters most for the empty ticket, whose answer does carry a player id: the client
            // must not keep half a login.
            Assert.Null(game.LoggedInPlayerId);
        }
        finally
        {
            game.Dispose();
            broken.Stop();
        }
    }
}
