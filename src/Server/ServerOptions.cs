using System.Globalization;
using Korvelin.Engine;

namespace Korvelin.Server;

/// <summary>A command line or setting the server cannot run with; the message says what is wrong.</summary>
public sealed class ServerUsageException(string message) : Exception(message);

public enum StoreKind { Sqlite, Postgres }

/// <summary>The game server's settings: options first, then environment variables, then defaults.</summary>
public sealed class ServerOptions
{
    public const int DefaultPort = 7350;
    public const string DefaultUrl = "http://127.0.0.1:7350";

    public const string Usage =
        "usage: Korvelin.Server [--urls URL] [--store sqlite|postgres] [--data-dir DIR] [--postgres CONNECTION]\n" +
        "                       [--title FILE] [--session-hours N]\n" +
        "  --urls URL          where to listen (default " + DefaultUrl + "; $KORVELIN_SERVER_URLS); several are separated by ';'\n" +
        "  --store KIND        sqlite (default) or postgres ($KORVELIN_SERVER_STORE)\n" +
        "  --data-dir DIR      the SQLite store's folder (default $KORVELIN_SERVER_DATA_DIR, else $XDG_DATA_HOME/korvelin-server)\n" +
        "  --postgres TEXT     the PostgreSQL connection string ($KORVELIN_SERVER_POSTGRES); implies --store postgres\n" +
        "  --title FILE        the backend title (default $KORVELIN_SERVER_TITLE, else content/backend/title.json)\n" +
        "  --session-hours N   how long a login's session ticket lasts (default 24)";

    public string Urls { get; init; } = DefaultUrl;
    public StoreKind Store { get; init; } = StoreKind.Sqlite;
    public string DataDir { get; init; } = "";
    public string? Postgres { get; init; }
    public string TitleFile { get; init; } = "";
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);
    public bool Help { get; init; }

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
        string? urls = null, store = null, dataDir = null, postgres = null, title = null, hours = null;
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

        return new ServerOptions
        {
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
