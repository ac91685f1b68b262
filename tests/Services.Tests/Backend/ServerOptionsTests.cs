using Korvelin.Server;

namespace Korvelin.Services.Tests.Backend;

public sealed class ServerOptionsTests
{
    private static ServerOptions Parse(string[] args, params (string Name, string Value)[] env) =>
        ServerOptions.Parse(args, name => env.FirstOrDefault(e => e.Name == name).Value);

    [Fact]
    public void By_default_the_server_listens_on_loopback_at_its_port_on_sqlite_in_its_own_data_folder()
    {
        var o = Parse(Array.Empty<string>(), ("XDG_DATA_HOME", "/srv/data"));
        Assert.Equal(("http://127.0.0.1:7350", StoreKind.Sqlite, "/srv/data/korvelin-server"), (o.Urls, o.Store, o.DataDir));
        Assert.EndsWith(Path.Combine("content", "backend", "title.json"), o.TitleFile);
        Assert.Equal(TimeSpan.FromHours(24), o.SessionLifetime);
    }

    [Fact]
    public void Options_win_over_the_environment_and_a_connection_string_chooses_postgres()
    {
        var o = Parse(new[] { "--urls", "http://127.0.0.1:9000", "--session-hours", "2" },
            ("KORVELIN_SERVER_URLS", "http://127.0.0.1:8000"), ("KORVELIN_SERVER_POSTGRES", "Host=db;Database=k"), ("KORVELIN_SERVER_TITLE", "/etc/k/title.json"));
        Assert.Equal(("http://127.0.0.1:9000", StoreKind.Postgres, "Host=db;Database=k", "/etc/k/title.json", TimeSpan.FromHours(2)),
            (o.Urls, o.Store, o.Postgres, o.TitleFile, o.SessionLifetime));
    }

    [Fact]
    public void The_limits_and_the_trusted_proxies_are_taken_from_the_options()
    {
        var o = Parse("--accounts-per-hour 5 --logins-per-minute 7 --calls-per-minute 100 --max-connections 50 --keep-alive-seconds 5 --header-timeout-seconds 3 --min-body-rate 500 --trust-proxy 10.0.0.0/8,192.0.2.1".Split(' '));
        Assert.Equal((5, 7, 100, 50, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(3), 500.0), (o.AccountsPerHour, o.LoginsPerMinute, o.CallsPerMinute, o.MaxConnections, o.KeepAlive, o.HeaderTimeout, o.MinBodyRate));
        Assert.Equal(new[] { "10.0.0.0/8", "192.0.2.1/32" }, o.TrustedProxies.Select(n => n.ToString()));
        Assert.Empty(Parse(Array.Empty<string>()).TrustedProxies);
    }

    [Theory]
    [InlineData("--max-connections 0", "whole number from 1")]
    [InlineData("--calls-per-minute lots", "whole number from 1")]
    [InlineData("--trust-proxy nowhere", "addresses or networks")]
    [InlineData("--store mysql", "sqlite or postgres")]
    [InlineData("--store postgres", "connection string")]
    [InlineData("--urls ftp://x", "http or https")]
    [InlineData("--session-hours 0", "above 0")]
    [InlineData("--data-dir", "needs a value")]
    [InlineData("--port 1", "unknown option")]
    public void A_setting_it_cannot_run_with_is_refused_with_what_is_wrong(string args, string message)
    {
        var e = Assert.Throws<ServerUsageException>(() => Parse(args.Split(' ')));
        Assert.Contains(message, e.Message);
    }
}
