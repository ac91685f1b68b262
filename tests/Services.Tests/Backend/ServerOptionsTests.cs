/*
 * Checks how the server's settings are read from the command line and the environment, what they
 * default to, and how bad ones are refused. Most tests call ServerOptions.Parse through two
 * helpers that stand in for the environment, so the machine's own variables do not matter. One
 * table of options drives both the test of parsing and the test of the help text, so a new option
 * needs a row there. The last test starts the built server to see the same refusal from a real
 * process.
 */
using System.Diagnostics;
using System.Globalization;
using Korvelin.Server;
using Microsoft.Extensions.Configuration;

namespace Korvelin.Services.Tests.Backend;

public sealed class ServerOptionsTests
{
    /// <summary>
    /// The prefix is cut from each name, as the configuration's own environment provider does when
    /// given one; a name must therefore begin with it. The lookup at the end knows only
    /// XDG_DATA_HOME, which fixes the default data folder at /srv/data/korvelin-server on any
    /// machine.
    /// </summary>
    private static ServerOptions Parse(string[] args, params (string Name, string Value)[] env) => ServerOptions.Parse(args,
        new ConfigurationBuilder().AddInMemoryCollection(env.Select(e =>
            KeyValuePair.Create(e.Name[ServerOptions.EnvironmentPrefix.Length..], (string?)e.Value))).Build(),
        name => name == "XDG_DATA_HOME" ? "/srv/data" : null);

    /// <summary>
    /// Splits on spaces, so no value here can contain one. An empty string gives no arguments at
    /// all, which yields the defaults.
    /// </summary>
    private static ServerOptions Parse(string args, params (string Name, string Value)[] env) =>
        Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), env);

    /// <summary>What an option set, as text: times in seconds, lists joined by commas.</summary>
    private static string Shown(ServerOptions o, string property) => typeof(ServerOptions).GetProperty(property)!.GetValue(o) switch
    {
        TimeSpan t => t.TotalSeconds.ToString(CultureInfo.InvariantCulture),
        IEnumerable<System.Net.IPNetwork> networks => string.Join(",", networks),
        null => "",
        var v => Convert.ToString(v, CultureInfo.InvariantCulture)!,
    };

    // Every option: a value to give it, the property it sets, what that value makes of it, its
    // default there and the default the help gives.
    private static readonly (string Option, string Value, string Property, string Set, string Default, string HelpDefault)[] Every =
    {
        ("--urls", "http://0.0.0.0:9000", "Urls", "http://0.0.0.0:9000", "http://127.0.0.1:7350", "http://127.0.0.1:7350"),
        ("--store", "sqlite", "Store", "Sqlite", "Sqlite", "sqlite"),
        ("--data-dir", "/tmp/k", "DataDir", "/tmp/k", "/srv/data/korvelin-server", "$XDG_DATA_HOME/korvelin-server"),
        ("--postgres", "Host=db;Database=k", "Postgres", "Host=db;Database=k", "", "none"),
        ("--title", "/etc/k/title.json", "TitleFile", "/etc/k/title.json", Path.GetFullPath(BackendFixture.ShippedTitlePath), "content/backend/title.json"),
        ("--session-hours", "2", "SessionLifetime", "7200", "86400", "24"),
        ("--trust-proxy", "10.0.0.0/8,192.0.2.1", "TrustedProxies", "10.0.0.0/8,192.0.2.1/32", "", "none"),
        ("--ipv6-prefix", "56", "Ipv6Prefix", "56", "64", "64"),
        ("--accounts-per-hour", "5", "AccountsPerHour", "5", "10", "10"),
        ("--logins-per-minute", "7", "LoginsPerMinute", "7", "60", "60"),
        ("--calls-per-minute", "100", "CallsPerMinute", "100", "600", "600"),
        ("--max-connections", "50", "MaxConnections", "50", "20000", "20000"),
        ("--connections-per-address", "4", "ConnectionsPerAddress", "4", "32", "32"),
        ("--keep-alive-seconds", "5", "KeepAlive", "5", "30", "30"),
        ("--header-timeout-seconds", "3", "HeaderTimeout", "3", "10", "10"),
        ("--min-body-rate", "500", "MinBodyRate", "500", "240", "240"),
        ("--postgres-connect-seconds", "2", "PostgresConnectTimeout", "2", "5", "5"),
        ("--postgres-command-seconds", "9", "PostgresCommandTimeout", "9", "5", "5"),
    };

    /// <summary>
    /// Drops the two leading dashes, turns the others into underscores and puts the prefix in
    /// front: --max-connections becomes KORVELIN_SERVER_MAX_CONNECTIONS.
    /// </summary>
    private static string Variable(string option) => ServerOptions.EnvironmentPrefix + option[2..].Replace('-', '_').ToUpperInvariant();

    [Fact]
    public void Every_option_has_its_default_and_is_taken_from_the_command_line_in_either_form_or_from_its_environment_variable()
    {
        var defaults = Parse("");
        // Makes one line of text per option, so a failure names the option and shows which source
        // went wrong. For --session-hours it reads "86400 | 7200 | 7200 | 7200": default, separate
        // value, value after an equals sign, environment.
        var seen = Every.Select(e =>
        {
            var env = (Variable(e.Option), e.Value);
            return $"{e.Option}: {Shown(defaults, e.Property)} | {Shown(Parse($"{e.Option} {e.Value}"), e.Property)}"
                + $" | {Shown(Parse($"{e.Option}={e.Value}"), e.Property)} | {Shown(Parse("", env), e.Property)}";
        });
        Assert.Equal(Every.Select(e => $"{e.Option}: {e.Default} | {e.Set} | {e.Set} | {e.Set}"), seen);
        // A connection string alone also switches the store to PostgreSQL, from either source. The
        // table cannot show this, as each row looks at a single property.
        Assert.Equal((StoreKind.Postgres, StoreKind.Postgres), (Parse("--postgres Host=db").Store, Parse("", ("KORVELIN_SERVER_POSTGRES", "Host=db")).Store));
        Assert.False(defaults.Help);
        // Help is a bare switch without a value, so it has no row in the table and is tested here.
        Assert.True(Parse("--urls http://127.0.0.1:1 --help").Help);
    }

    [Fact]
    public void The_command_line_wins_over_the_environment()
    {
        // The title is given only in the environment and must survive: the command line overrides
        // option by option and does not replace the environment as a whole.
        var o = Parse("--urls http://127.0.0.1:9000 --session-hours 2",
            ("KORVELIN_SERVER_URLS", "http://127.0.0.1:8000"), ("KORVELIN_SERVER_SESSION_HOURS", "5"), ("KORVELIN_SERVER_TITLE", "/etc/k/title.json"));
        Assert.Equal(("http://127.0.0.1:9000", TimeSpan.FromHours(2), "/etc/k/title.json"), (o.Urls, o.SessionLifetime, o.TitleFile));
    }

    [Fact]
    public void The_help_lists_every_option_with_its_default()
    {
        // An option's entry is its line and the lines indented under it.
        var entries = new List<string>();
        // A line with two spaces and a dash opens an entry, and one indented by four or more
        // spaces continues the last entry. Indented text before the first entry is passed over, as
        // there is nothing yet to join it to.
        foreach (var line in ServerOptions.Usage.Split('\n'))
            if (line.StartsWith("  -", StringComparison.Ordinal)) entries.Add(line);
            else if (line.StartsWith("    ", StringComparison.Ordinal) && entries.Count > 0) entries[^1] += " " + line.Trim();
        // Entries that begin with a single dash are left out, since the table holds only options
        // with two.
        var options = entries.Where(e => e.StartsWith("  --", StringComparison.Ordinal)).ToList();
        // Compares sequences, so the help must list the options in the table's order. The default
        // has to close its entry, because the text is taken from the last "(default" to the end;
        // an entry without one makes the slice throw.
        Assert.Equal(Every.Select(e => (e.Option, $"(default {e.HelpDefault})")),
            options.Select(e => (e.Trim().Split(' ')[0], e[e.LastIndexOf("(default", StringComparison.Ordinal)..])));
    }

    [Theory]
    [InlineData("--max-connections 0", "", "whole number from 1")]
    [InlineData("--connections-per-address x", "", "whole number from 1")]
    [InlineData("--ipv6-prefix 8", "", "whole number from 16 to 128")]
    [InlineData("--calls-per-minute lots", "", "whole number from 1")]
    [InlineData("--trust-proxy nowhere", "", "addresses or networks")]
    [InlineData("--store mysql", "", "sqlite or postgres")]
    [InlineData("--store postgres", "", "connection string")]
    [InlineData("--urls ftp://x", "", "http or https")]
    [InlineData("--session-hours 0", "", "above 0")]
    [InlineData("--data-dir", "", "--data-dir needs a value")]
    [InlineData("--data-dir --store sqlite", "", "--data-dir needs a value")]
    [InlineData("--data-dir=", "", "--data-dir is empty")]
    [InlineData("--port 1", "", "unknown option \"--port\"")]
    [InlineData("--urls http://a --urls http://b", "", "--urls is given twice")]
    [InlineData("--urls=http://a --title t --urls http://b", "", "--urls is given twice")]
    [InlineData("stray", "", "unexpected argument \"stray\"")]
    [InlineData("-x 1", "", "unexpected argument \"-x\"")]
    [InlineData("", "KORVELIN_SERVER_PORT=1", "unknown environment variable KORVELIN_SERVER_PORT")]
    [InlineData("", "KORVELIN_SERVER_MAX_CONNECTIONS=0", "--max-connections takes a whole number from 1")]
    public void A_setting_it_cannot_run_with_is_refused_in_one_line_saying_what_is_wrong(string args, string env, string message)
    {
        // The variable is written as NAME=value and cut at the equals signs, keeping the first two
        // pieces, so a test value cannot itself contain one.
        var variables = env.Length == 0 ? Array.Empty<(string, string)>() : new[] { (env.Split('=')[0], env.Split('=')[1]) };
        var e = Assert.Throws<ServerUsageException>(() => Parse(args, variables));
        // Only a part of the message is compared. A bad environment value is reported under the
        // option's name, as the last case shows with --max-connections.
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain("\n", e.Message);
    }

    [Fact]
    public void The_server_process_reads_its_environment_variables_and_refuses_a_bad_one_before_it_starts()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { ServerProcesses.ServerDll(), "--title", BackendFixture.ShippedTitlePath }) start.ArgumentList.Add(a);
        // Set for the child process only. Unlike the tests above, this one goes through the real
        // environment, so it also covers the server's own reading of prefixed variables.
        start.Environment["KORVELIN_SERVER_CALLS_PER_MINUTE"] = "lots";
        using var p = Process.Start(start)!;
        // Reads until the child closes its error stream, before waiting for the exit, so a long
        // message cannot fill the pipe and block the child.
        string errors = p.StandardError.ReadToEnd();
        // ExitCode may be read only once the process has ended, so the wait has to come first and
        // succeed.
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(2, p.ExitCode);
        Assert.StartsWith("Korvelin.Server: --calls-per-minute takes a whole number from 1 to 1000000, not \"lots\"\n", errors);
    }
}
