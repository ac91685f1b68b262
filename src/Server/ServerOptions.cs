using System.Globalization;
using Korvelin.Engine;

namespace Korvelin.Server;

/// <summary>A command line or setting the server cannot run with; the message says what is wrong.</summary>
public sealed class ServerUsageException(string message) : Exception(message);

public enum StoreKind { Sqlite, Postgres }

/// <summary>The game server's settings: options first, then environment variables, then defaults.</summary>
public sealed record ServerOptions
{
    public const int DefaultPort = 7350;
    public const string DefaultUrl = "http://127.0.0.1:7350";

    public const string Usage =
        "usage: Korvelin.Server [--urls URL] [--store sqlite|postgres] [--data-dir DIR] [--postgres CONNECTION]\n" +
        "                       [--title FILE] [--session-hours N] [--trust-proxy LIST] [limits]\n" +
        "  --urls URL          where to listen (default " + DefaultUrl + "; $KORVELIN_SERVER_URLS); several are separated by ';'\n" +
        "  --store KIND        sqlite (default) or postgres ($KORVELIN_SERVER_STORE)\n" +
        "  --data-dir DIR      the SQLite store's folder (default $KORVELIN_SERVER_DATA_DIR, else $XDG_DATA_HOME/korvelin-server)\n" +
        "  --postgres TEXT     the PostgreSQL connection string ($KORVELIN_SERVER_POSTGRES); implies --store postgres\n" +
        "  --title FILE        the backend title (default $KORVELIN_SERVER_TITLE, else content/backend/title.json)\n" +
        "  --session-hours N   how long a login's session ticket lasts (default 24)\n" +
        "  --trust-proxy LIST  addresses or networks (10.0.0.0/8) of proxies whose X-Forwarded-For header names the\n" +
        "                      client; without it the client is the address the connection comes from\n" +
        "limits, each answered by 429 with Retry-After when passed:\n" +
        "  --accounts-per-hour N   new accounts one client address may make (default 10)\n" +
        "  --logins-per-minute N   logins from one client address (default 60)\n" +
        "  --calls-per-minute N    calls of one player's session, in bursts of as many (default 600)\n" +
        "limits of the connections themselves:\n" +
        "  --max-connections N     open connections at once; one more is closed as soon as it comes (default 1000)\n" +
        "  --keep-alive-seconds N  a connection idle before or between requests is closed after N s (default 30)\n" +
        "  --header-timeout-seconds N  a request's headers must arrive within N s of its first byte (default 10)\n" +
        "  --min-body-rate N       a request body slower than N bytes/s after its first 5 s is cut off (default 240)";

    public string Urls { get; init; } = DefaultUrl;
    public StoreKind Store { get; init; } = StoreKind.Sqlite;
    public string DataDir { get; init; } = "";
    public string? Postgres { get; init; }
    public string TitleFile { get; init; } = "";
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);
    public bool Help { get; init; }

    /// <summary>Proxies (addresses, or networks in CIDR form) whose forwarded-for header is believed.</summary>
    public IReadOnlyList<System.Net.IPNetwork> TrustedProxies { get; init; } = Array.Empty<System.Net.IPNetwork>();

    public int AccountsPerHour { get; init; } = 10;
    public int LoginsPerMinute { get; init; } = 60;
    public int CallsPerMinute { get; init; } = 600;

    public int MaxConnections { get; init; } = 1000;
    public TimeSpan KeepAlive { get; init; } = TimeSpan.FromSeconds(30);
    public TimeSpan HeaderTimeout { get; init; } = TimeSpan.FromSeconds(10);
    public double MinBodyRate { get; init; } = 240;
    /// <summary>How long a body may come slower than <see cref="MinBodyRate"/> before it is cut off.</summary>
    public TimeSpan MinBodyRateGrace { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>More logging set-up after the server's own (tests add a provider that keeps the lines).</summary>
    public Action<Microsoft.Extensions.Logging.ILoggingBuilder>? Logging { get; init; }

    /// <summary>Whether the SQLite store syncs every commit to the disk (synchronous FULL) before it
    /// answers. Always on for a server; the benchmark turns it off to show what it costs.</summary>
    public bool SqliteSyncEveryCommit { get; init; } = true;

    /// <summary>The server's clock; tests give a virtual one.</summary>
    public IClock Clock { get; init; } = new SystemClock();

    /// <summary>A request body larger than this is refused before it is read.</summary>
    public const long MaxRequestBytes = 64 * 1024;

    public static ServerOptions Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? urls = null, store = null, dataDir = null, postgres = null, title = null, hours = null, proxies = null;
        var numbers = new Dictionary<string, string>(StringComparer.Ordinal);
        bool help = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ServerUsageException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--urls": urls = Value(); break;
                case "--store": store = Value(); break;
                case "--data-dir": dataDir = Value(); break;
                case "--postgres": postgres = Value(); break;
                case "--title": title = Value(); break;
                case "--session-hours": hours = Value(); break;
                case "--trust-proxy": proxies = Value(); break;
                case "--accounts-per-hour" or "--logins-per-minute" or "--calls-per-minute" or "--max-connections"
                    or "--keep-alive-seconds" or "--header-timeout-seconds" or "--min-body-rate": numbers[a] = Value(); break;
                case "-h" or "--help": help = true; break;
                default: throw new ServerUsageException($"unknown option \"{a}\"");
            }
        }
        urls ??= environment("KORVELIN_SERVER_URLS") ?? DefaultUrl;
        store ??= environment("KORVELIN_SERVER_STORE");
        postgres ??= environment("KORVELIN_SERVER_POSTGRES");
        dataDir ??= environment("KORVELIN_SERVER_DATA_DIR");
        title ??= environment("KORVELIN_SERVER_TITLE");

        var kind = (store ?? (string.IsNullOrEmpty(postgres) ? "sqlite" : "postgres")).ToLowerInvariant() switch
        {
            "sqlite" => StoreKind.Sqlite,
            "postgres" or "postgresql" => StoreKind.Postgres,
            _ => throw new ServerUsageException($"--store is sqlite or postgres, not \"{store}\""),
        };
        if (kind == StoreKind.Postgres && string.IsNullOrWhiteSpace(postgres))
            throw new ServerUsageException("the postgres store needs a connection string: --postgres or $KORVELIN_SERVER_POSTGRES");
        if (dataDir is { Length: 0 }) throw new ServerUsageException("--data-dir is empty: name a folder");
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries))
            if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https"))
                throw new ServerUsageException($"--urls takes http or https addresses, not \"{url}\"");

        var lifetime = TimeSpan.FromHours(24);
        if (hours is not null)
        {
            if (!double.TryParse(hours, NumberStyles.Float, CultureInfo.InvariantCulture, out var h) || !(h > 0 && h <= 24 * 365))
                throw new ServerUsageException($"--session-hours takes a number of hours above 0, not \"{hours}\"");
            lifetime = TimeSpan.FromHours(h);
        }

        int Number(string option, int fallback, int max)
        {
            if (!numbers.TryGetValue(option, out var text)) return fallback;
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= max ? n
                : throw new ServerUsageException($"{option} takes a whole number from 1 to {max}, not \"{text}\"");
        }

        var trusted = new List<System.Net.IPNetwork>();
        foreach (var entry in (proxies ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (System.Net.IPNetwork.TryParse(entry, out var network)) trusted.Add(network);
            else if (System.Net.IPAddress.TryParse(entry, out var address)) trusted.Add(new System.Net.IPNetwork(address, address.GetAddressBytes().Length * 8));
            else throw new ServerUsageException($"--trust-proxy takes addresses or networks such as 10.0.0.0/8, not \"{entry}\"");
        if (proxies is not null && trusted.Count == 0) throw new ServerUsageException("--trust-proxy names no proxy");

        return new ServerOptions
        {
            TrustedProxies = trusted,
            AccountsPerHour = Number("--accounts-per-hour", 10, 100_000),
            LoginsPerMinute = Number("--logins-per-minute", 60, 1_000_000),
            CallsPerMinute = Number("--calls-per-minute", 600, 1_000_000),
            MaxConnections = Number("--max-connections", 1000, 1_000_000),
            KeepAlive = TimeSpan.FromSeconds(Number("--keep-alive-seconds", 30, 3600)),
            HeaderTimeout = TimeSpan.FromSeconds(Number("--header-timeout-seconds", 10, 600)),
            MinBodyRate = Number("--min-body-rate", 240, 1_000_000_000),
            Urls = urls,
            Store = kind,
            Postgres = postgres,
            DataDir = Path.GetFullPath(dataDir ?? DefaultDataDir(environment)),
            TitleFile = Path.GetFullPath(title ?? DefaultTitleFile()),
            SessionLifetime = lifetime,
            Help = help,
        };
    }

    private static string DefaultDataDir(Func<string, string?> environment)
    {
        string? xdg = environment("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "korvelin-server");
    }

    private static string DefaultTitleFile() =>
        AssetStore.FindContentRoot() is { } content ? Path.Combine(content, "backend", "title.json")
            : throw new ServerUsageException("the game's content folder was not found: give the title file with --title");
}
