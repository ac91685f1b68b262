/*
 * Checks what a client's backend switches do to its calls: added latency, a lost network, and
 * failures injected into a named call. The abstract class holds the tests and a fixture for one
 * backend kind, and the sealed classes at the end only pick the kind. Answers come through
 * callbacks that the fixture delivers as frames run, so a test makes a call, lets frames pass and
 * then looks at the result. A switch may be set between calls on the same client, and the next
 * call meets the new setting.
 */
using Korvelin.Engine.Platform;
using Korvelin.Services.Backend;

namespace Korvelin.Services.Tests.Backend;

/// <summary>Runs for every kind of backend: the embedded one and the game server on each store.</summary>
public abstract class BackendSwitchesTests(BackendKind kind) : IDisposable
{
    private readonly BackendFixture f = new(kind);

    public void Dispose() => f.Dispose();

    [StoreFact]
    public void An_answer_waits_for_a_later_frame_and_on_the_embedded_backend_for_the_latency()
    {
        var (me, _) = f.Player("device-a");
        me.Switches.Latency = 0.5;
        int answers = 0;
        me.GetTime(new(), _ => answers++, null);

        f.Queue.Drain();                    // same frame: never
        Assert.Equal(0, answers);
        // The first step leaves the clock at 0.3 s of the 0.5 s latency, so the embedded answer is
        // still held; the second takes it to 0.6 s and releases it.
        f.Frame(0.3);                       // a later frame, but before the latency
        // The latency stands for the network the embedded backend has not; a server's answer comes when it arrives.
        Assert.Equal(f.Kind == BackendKind.Embedded ? 0 : 1, answers);
        f.Frame(0.3);
        Assert.Equal(1, answers);
        // One more frame shows that the callback is not run again for the same call.
        f.Frame();
        Assert.Equal(1, answers);
    }

    /// <summary>
    /// The shared list leaves login out, so the extra row adds it.
    /// </summary>
    [StoreTheory, MemberData(nameof(BackendAccountTests.EveryCallButLogin), MemberType = typeof(BackendAccountTests))]
    [InlineData("LoginWithAndroidDeviceID")]
    public void Offline_every_call_fails_with_a_network_error_on_a_later_frame(string api)
    {
        var (me, _) = f.Player("device-a");
        me.Switches.Offline = true;
        var error = f.Fails(BackendAccountTests.Calls(me, api));
        Assert.Equal(BackendErrorCode.ConnectionError, error.Error);
        // Zero because no HTTP answer was received, unlike an injected failure, which carries a
        // status such as 500 or 503.
        Assert.Equal(0, error.HttpCode);
        Assert.Contains("offline", error.GenerateErrorReport());
    }

    [StoreFact]
    public void Offline_nothing_changes_and_the_session_is_still_good_once_the_backend_is_back()
    {
        // The test keeps this object after handing it to the client, so flipping Offline here acts
        // on the client's later calls.
        var switches = new BackendSwitches { Offline = true };
        var client = f.Client(switches);
        var request = new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = "device-a", CreateAccount = true };
        f.Fails<LoginResult>((ok, fail) => client.LoginWithAndroidDeviceID(request, ok, fail));
        Assert.False(client.IsClientLoggedIn());

        switches.Offline = false;
        // NewlyCreated shows that the offline login, which also asked for an account, made none.
        Assert.True(f.Ok<LoginResult>((ok, fail) => client.LoginWithAndroidDeviceID(request, ok, fail)).NewlyCreated);
        f.Ok<UpdateUserDataResult>((ok, fail) => client.UpdateUserData(new() { Data = new() { ["level"] = "4" } }, ok, fail));

        // A backend out of reach keeps the session: its ticket works again, with no new login, once
        // the backend is back.
        string? player = client.LoggedInPlayerId;
        switches.Offline = true;
        f.Fails<UpdateUserDataResult>((ok, fail) => client.UpdateUserData(new() { Data = new() { ["gold"] = "1" } }, ok, fail));
        Assert.True(client.IsClientLoggedIn());
        switches.Offline = false;
        // Only the key written online is there: the failed write of gold left no trace.
        Assert.Equal(new[] { "level" }, f.Ok<GetUserDataResult>((ok, fail) => client.GetUserData(new(), ok, fail)).Data.Keys);
        Assert.Equal(player, client.LoggedInPlayerId);
    }

    [StoreFact]
    public void Injected_failures_hit_the_next_calls_of_the_named_api_only_and_change_nothing()
    {
        var (me, _) = f.Player("device-a");
        // Two failures are armed, so the loop uses them up and the third update passes.
        me.Switches.FailNext("UpdatePlayerStatistics", 2, BackendErrorCode.InternalServerError, "disk full");
        var update = new UpdatePlayerStatisticsRequest { Statistics = new() { new() { StatisticName = "login", Value = 1 } } };

        for (int i = 0; i < 2; i++)
        {
            var error = f.Fails<UpdatePlayerStatisticsResult>((ok, fail) => me.UpdatePlayerStatistics(update, ok, fail));
            Assert.Equal((BackendErrorCode.InternalServerError, 500, "disk full"), (error.Error, error.HttpCode, error.ErrorMessage));
            // Other calls go through meanwhile.
            Assert.Empty(f.Ok<GetPlayerStatisticsResult>((ok, fail) => me.GetPlayerStatistics(new(), ok, fail)).Statistics);
        }
        f.Ok<UpdatePlayerStatisticsResult>((ok, fail) => me.UpdatePlayerStatistics(update, ok, fail));
        Assert.Equal(1, Assert.Single(f.Ok<GetPlayerStatisticsResult>((ok, fail) => me.GetPlayerStatistics(new(), ok, fail)).Statistics).Value);
    }

    [StoreFact]
    public void An_injected_login_failure_leaves_the_client_logged_out()
    {
        var client = f.Client();
        // With only the name given, one failure is armed, with the code and status checked below.
        client.Switches.FailNext("LoginWithAndroidDeviceID");
        var error = f.Fails(BackendAccountTests.Calls(client, "LoginWithAndroidDeviceID"));
        Assert.Equal((BackendErrorCode.ServiceUnavailable, 503), (error.Error, error.HttpCode));
        Assert.False(client.IsClientLoggedIn());
        f.Ok(BackendAccountTests.Calls(client, "LoginWithAndroidDeviceID"));
        Assert.True(client.IsClientLoggedIn());
    }

    [StoreFact]
    public void The_error_report_holds_the_endpoint_the_message_and_each_detail()
    {
        // Each detail becomes one line with its values joined by a comma, so Hint with a and b
        // ends as "Hint: a, b"; the endpoint is the call's name after /Client/.
        var error = BackendError.Create("PurchaseItem", BackendErrorCode.WrongPrice, "The item costs 0 GD",
            new() { ["Price"] = new() { "5" }, ["Hint"] = new() { "a", "b" } });
        Assert.Equal((400, "BadRequest"), (error.HttpCode, error.HttpStatus));
        Assert.Equal("/Client/PurchaseItem: The item costs 0 GD\nPrice: 5\nHint: a, b", error.GenerateErrorReport());
    }
}

public sealed class EmbeddedSwitchesTests() : BackendSwitchesTests(BackendKind.Embedded);

public sealed class ServerSqliteSwitchesTests() : BackendSwitchesTests(BackendKind.ServerSqlite);

public sealed class ServerPostgresSwitchesTests() : BackendSwitchesTests(BackendKind.ServerPostgres);
