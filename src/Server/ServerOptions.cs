using System.Globalization;
using Korvelin.Engine;
using Microsoft.Extensions.Configuration;

namespace Korvelin.Server;

/// <summary>A command line or setting the server cannot run with; the message says what is wrong.</summary>
public sealed class ServerUsageException(string message) : Exception(message);

public enum StoreKind { Sqlite, Postgres }

/// <summary>The game server's settings: options first, then environment variables, then defaults.</summary>
public sealed record ServerOptions
{
    public const string DefaultUrl = "http://127.0.0.1:7350";

    /// <summary>Every option is also the environment variable of this prefix and its key
    /// (--data-dir is KORVELIN_SERVER_DATA_DIR).</summary>
    public const string EnvironmentPrefix = "KORVELIN_SERVER_";

    /// <summary>One option: its name on the command line, its key in the configuration (and so in the
    /// environment), what its value is, and its default as the help shows it.</summary>
    private sealed record Option(string Name, string Value, string Default, string Help)
    {
        public string Key => Name[2..].Replace('-', '_').ToUpperInvariant();
    }

    private static readonly Option[] options =
    {
        new("--urls", "URL", DefaultUrl, "where to listen; several are separated by ';'"),
        new("--store", "KIND", "sqlite", "sqlite or postgres"),
        new("--data-dir", "DIR", "$XDG_DATA_HOME/korvelin-server", "the SQLite store's folder"),
        new("--postgres", "TEXT", "none", "the PostgreSQL connection string; implies --store postgres"),
        new("--title", "FILE", "content/backend/title.json", "the backend title"),
        new("--session-hours", "N", "24", "how long a login's session ticket lasts"),
        new("--trust-proxy", "LIST", "none", "proxies (addresses, or networks such as 10.0.0.0/8) whose X-Forwarded-For names\n" +
            "the client; without it the client is the connection's address. A proxy's own\n" +
            "connections count only against --max-connections: it limits its clients'"),
        new("--ipv6-prefix", "N", "64", "IPv6 clients count by their network of this prefix length\n(an IPv4-mapped address is its IPv4 one)"),
        new("--accounts-per-hour", "N", "10", "new accounts one client address may make"),
        new("--logins-per-minute", "N", "60", "logins from one client address"),
        new("--calls-per-minute", "N", "600", "calls of one player, in bursts of as many; a call whose ticket\n" +
            "is no live session counts against its client address"),
        new("--max-connections", "N", "20000", "open connections at once; one more is closed as it comes"),
        new("--connections-per-address", "N", "32", "open connections of one client address; one more is closed"),
        new("--keep-alive-seconds", "N", "30", "a connection idle before or between requests is closed after N s"),
        new("--header-timeout-seconds", "N", "10", "a request's headers must arrive within N s of its first byte"),
        new("--min-body-rate", "N", "240", "a request body slower than N bytes/s after its first 5 s is cut"),
        new("--postgres-connect-seconds", "N", "5", "a PostgreSQL server slower to accept a connection is unavailable"),
        new("--postgres-command-seconds", "N", "5", "a PostgreSQL statement not answered in time is cut off, and\nits server counted unavailable"),
    };

    public static readonly string Usage = MakeUsage();

    private static string MakeUsage()
    {
        var text = new System.Text.StringBuilder("usage: Korvelin.Server [--OPTION VALUE]...\n")
            .Append("Each option may be given as an environment variable too (--data-dir as ").Append(EnvironmentPrefix)
            .Append("DATA_DIR);\nthe command line wins. A request past a limit is answered 429 with Retry-After.\n");
        foreach (var o in options)
        {
            string head = $"  {o.Name} {o.Value}";
            text.Append(head.PadRight(32)).Append(o.Help.Replace("\n", "\n" + new string(' ', 32))).Append(" (default ").Append(o.Default).Append(")\n");
        }
        return text.Append("  -h, --help".PadRight(32)).Append("this text").ToString();
    }

    public string Urls { get; init; } = DefaultUrl;
    public StoreKind Store { get; init; } = StoreKind.Sqlite;
    public string DataDir { get; init; } = "";
    public string? Postgres { get; init; }
    public string TitleFile { get; init; } = "";
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);
    public bool Help { get; init; }

    /// <summary>Proxies (addresses, or networks in CIDR form) whose forwarded-for header is believed.</summary>
    public IReadOnlyList<System.Net.IPNetwork> TrustedProxies { get; init; } = Array.Empty<System.Net.IPNetwork>();

    /// <summary>IPv6 clients are counted by their network of this prefix length: one line holds a
    /// whole /64, and each of its addresses would otherwise have limits of its own.</summary>
    public int Ipv6Prefix { get; init; } = 64;

    public int AccountsPerHour { get; init; } = 10;
    public int LoginsPerMinute { get; init; } = 60;
    public int CallsPerMinute { get; init; } = 600;

    /// <summary>Every running game holds one keep-alive connection; the cap is for the machine's sake.</summary>
    public int MaxConnections { get; init; } = 20_000;
    /// <summary>What one client address may hold open, so that no one address can fill the server.</summary>
    public int ConnectionsPerAddress { get; init; } = 32;
    public TimeSpan KeepAlive { get; init; } = TimeSpan.FromSeconds(30);
    public TimeSpan HeaderTimeout { get; init; } = TimeSpan.FromSeconds(10);
    public double MinBodyRate { get; init; } = 240;
    /// <summary>How long a body may come slower than <see cref="MinBodyRate"/> before it is cut off.</summary>
    public TimeSpan MinBodyRateGrace { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a PostgreSQL server may take to accept a connection, and to answer a
    /// statement, before it counts as unavailable; the connection string's own values give way to these.</summary>
    public TimeSpan PostgresConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan PostgresCommandTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Refusals of one kind from one client address are logged once in this time, with their count.</summary>
    public TimeSpan RefusalLogInterval { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>More logging set-up after the server's own (tests add a provider that keeps the lines).</summary>
    public Action<Microsoft.Extensions.Logging.ILoggingBuilder>? Logging { get; init; }

    /// <summary>Whether the SQLite store syncs every commit to the disk (synchronous FULL) before it
    /// answers. Always on for a server; the benchmark turns it off to show what it costs.</summary>
    public bool SqliteSyncEveryCommit { get; init; } = true;

    /// <summary>The server's clock; tests give a virtual one. Without one, the server on PostgreSQL
    /// keeps the database's time, so that every process sharing it agrees on the game day.</summary>
    public IClock? Clock { get; init; }

    /// <summary>A request body larger than this is refused before it is read.</summary>
    public const long MaxRequestBytes = 64 * 1024;

    /// <summary>The options of this process: its command line over its KORVELIN_SERVER_ environment variables.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args) =>
        Parse(args, new ConfigurationBuilder().AddEnvironmentVariables(EnvironmentPrefix).Build(), Environment.GetEnvironmentVariable);

    /// <summary>The options of <paramref name="args"/> over <paramref name="environment"/> (the
    /// prefixed environment variables, keyed without the prefix); <paramref name="system"/> gives
    /// the other variables the defaults come from (XDG_DATA_HOME). An option given twice or not known,
    /// here or in the environment, is refused.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args, IConfiguration environment, Func<string, string?> system)
    {
        bool help = CheckCommandLine(args);
        foreach (var entry in environment.GetChildren())
            if (!options.Any(o => string.Equals(o.Key, entry.Key, StringComparison.OrdinalIgnoreCase)) || entry.GetChildren().Any())
                throw new ServerUsageException($"unknown environment variable {EnvironmentPrefix}{entry.Key}");
        var config = new ConfigurationBuilder()
            .AddConfiguration(environment)
            .AddCommandLine(args.Where(a => !IsHelp(a)).ToArray(), options.ToDictionary(o => o.Name, o => o.Key))
            .Build();
        string? Get(string name) => config[options.First(o => o.Name == name).Key];

        string urls = Get("--urls") ?? DefaultUrl;
        string? store = Get("--store"), dataDir = Get("--data-dir"), postgres = Get("--postgres"), title = Get("--title");
        var kind = (store ?? (string.IsNullOrEmpty(postgres) ? "sqlite" : "postgres")).ToLowerInvariant() switch
        {
            "sqlite" => StoreKind.Sqlite,
            "postgres" or "postgresql" => StoreKind.Postgres,
            _ => throw new ServerUsageException($"--store is sqlite or postgres, not \"{store}\""),
        };
        if (kind == StoreKind.Postgres && string.IsNullOrWhiteSpace(postgres))
            throw new ServerUsageException("the postgres store needs a connection string: --postgres or $" + EnvironmentPrefix + "POSTGRES");
        if (dataDir is { Length: 0 }) throw new ServerUsageException("--data-dir is empty: name a folder");
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries))
            if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https"))
                throw new ServerUsageException($"--urls takes http or https addresses, not \"{url}\"");

        var lifetime = TimeSpan.FromHours(24);
        if (Get("--session-hours") is { } hours)
        {
            if (!double.TryParse(hours, NumberStyles.Float, CultureInfo.InvariantCulture, out var h) || !(h > 0 && h <= 24 * 365))
                throw new ServerUsageException($"--session-hours takes a number of hours above 0, not \"{hours}\"");
            lifetime = TimeSpan.FromHours(h);
        }

        int Number(string option, int fallback, int max, int min = 1)
        {
            if (Get(option) is not { } text) return fallback;
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max ? n
                : throw new ServerUsageException($"{option} takes a whole number from {min} to {max}, not \"{text}\"");
        }

        string? proxies = Get("--trust-proxy");
        var trusted = new List<System.Net.IPNetwork>();
        foreach (var entry in (proxies ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (System.Net.IPNetwork.TryParse(entry, out var network)) trusted.Add(network);
            else if (System.Net.IPAddress.TryParse(entry, out var address)) trusted.Add(new System.Net.IPNetwork(address, address.GetAddressBytes().Length * 8));
            else throw new ServerUsageException($"--trust-proxy takes addresses or networks such as 10.0.0.0/8, not \"{entry}\"");
        if (proxies is not null && trusted.Count == 0) throw new ServerUsageException("--trust-proxy names no proxy");

        return new ServerOptions
        {
            TrustedProxies = trusted,
            Ipv6Prefix = Number("--ipv6-prefix", 64, 128, min: 16),
            AccountsPerHour = Number("--accounts-per-hour", 10, 100_000),
            LoginsPerMinute = Number("--logins-per-minute", 60, 1_000_000),
            CallsPerMinute = Number("--calls-per-minute", 600, 1_000_000),
            MaxConnections = Number("--max-connections", 20_000, 1_000_000),
            ConnectionsPerAddress = Number("--connections-per-address", 32, 1_000_000),
            KeepAlive = TimeSpan.FromSeconds(Number("--keep-alive-seconds", 30, 3600)),
            HeaderTimeout = TimeSpan.FromSeconds(Number("--header-timeout-seconds", 10, 600)),
            MinBodyRate = Number("--min-body-rate", 240, 1_000_000_000),
            PostgresConnectTimeout = TimeSpan.FromSeconds(Number("--postgres-connect-seconds", 5, 600)),
            PostgresCommandTimeout = TimeSpan.FromSeconds(Number("--postgres-command-seconds", 5, 3600)),
            Urls = urls,
            Store = kind,
            Postgres = postgres,
            DataDir = Path.GetFullPath(dataDir ?? DefaultDataDir(system)),
            TitleFile = Path.GetFullPath(title ?? DefaultTitleFile()),
            SessionLifetime = lifetime,
            Help = help,
        };
    }

    private static bool IsHelp(string arg) => arg is "-h" or "--help";

    /// <summary>Every argument is a known option, given once, with its value after it or after "=";
    /// true when help is asked for. The configuration's own reader would take an unknown option as
    /// a setting nobody reads, the last of a repeated one silently, and an option after one that
    /// lacks its value as that value.</summary>
    private static bool CheckCommandLine(IReadOnlyList<string> args)
    {
        bool help = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (IsHelp(arg))
            {
                help = true;
                continue;
            }
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                throw new ServerUsageException($"unexpected argument \"{arg}\": every value follows its option");
            int equals = arg.IndexOf('=');
            string name = equals < 0 ? arg : arg[..equals];
            if (!options.Any(o => o.Name == name)) throw new ServerUsageException($"unknown option \"{name}\"");
            if (!seen.Add(name)) throw new ServerUsageException($"{name} is given twice");
            if (equals >= 0) continue;
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || IsHelp(args[i + 1]))
                throw new ServerUsageException($"{name} needs a value");
            i++;
        }
        return help;
    }

    private static string DefaultDataDir(Func<string, string?> system)
    {
        string? xdg = system("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "korvelin-server");
    }

    private static string DefaultTitleFile() =>
        AssetStore.FindContentRoot() is { } content ? Path.Combine(content, "backend", "title.json")
            : throw new ServerUsageException("the game's content folder was not found: give the title file with --title");
}
