namespace Korvelin.Services.Backend;

/// <summary>
/// The tables both SQL stores hold and the way each brings its schema up to date. The engines differ
/// only in the words for a 64-bit number and an auto-numbered key.
/// </summary>
internal static class SqlSchema
{
    /// <summary>Every table but the sessions', which came with the SQLite file's second version.</summary>
    public static string Tables(string number, string autoKey) => $"""
        CREATE TABLE players (
            player_id      TEXT PRIMARY KEY,
            device_id      TEXT NOT NULL UNIQUE,
            display_name   TEXT,
            created_utc    TEXT NOT NULL,
            last_login_utc TEXT NOT NULL
        );
        CREATE TABLE user_data (
            player_id   TEXT NOT NULL REFERENCES players(player_id),
            key         TEXT NOT NULL,
            value       TEXT NOT NULL,
            updated_utc TEXT NOT NULL,
            PRIMARY KEY (player_id, key)
        );
        CREATE TABLE statistics (
            player_id   TEXT NOT NULL REFERENCES players(player_id),
            name        TEXT NOT NULL,
            value       {number} NOT NULL,
            period      TEXT NOT NULL,
            updated_seq {number} NOT NULL,
            PRIMARY KEY (player_id, name)
        );
        CREATE INDEX statistics_board ON statistics (name, period, value DESC, updated_seq);
        CREATE TABLE items (
            seq          {autoKey},
            instance_id  TEXT NOT NULL UNIQUE,
            player_id    TEXT NOT NULL REFERENCES players(player_id),
            item_id      TEXT NOT NULL,
            annotation   TEXT,
            granted_utc  TEXT NOT NULL,
            unlocked_utc TEXT
        );
        CREATE INDEX items_owner ON items (player_id);
        CREATE TABLE currencies (
            player_id TEXT NOT NULL REFERENCES players(player_id),
            code      TEXT NOT NULL,
            amount    {number} NOT NULL,
            PRIMARY KEY (player_id, code)
        );
        CREATE TABLE once_grants (
            player_id   TEXT NOT NULL REFERENCES players(player_id),
            item_id     TEXT NOT NULL,
            granted_utc TEXT NOT NULL,
            PRIMARY KEY (player_id, item_id)
        );
        CREATE TABLE referrals (
            redeemer_id  TEXT PRIMARY KEY REFERENCES players(player_id),
            referrer_id  TEXT NOT NULL REFERENCES players(player_id),
            redeemed_utc TEXT NOT NULL
        );
        CREATE TABLE player_events (
            seq           {autoKey},
            event_id      TEXT NOT NULL UNIQUE,
            player_id     TEXT NOT NULL REFERENCES players(player_id),
            name          TEXT NOT NULL,
            timestamp_utc TEXT NOT NULL
        );

        """;

    public const string Sessions = """
        CREATE TABLE sessions (
            ticket_hash TEXT PRIMARY KEY,
            player_id   TEXT NOT NULL REFERENCES players(player_id),
            created_utc TEXT NOT NULL,
            expires_utc TEXT NOT NULL
        );
        CREATE INDEX sessions_expiry ON sessions (expires_utc);
        """;

    /// <summary>The answer each once-only grant (a gift, an opened container) first gave, so that the
    /// player's repeat of the call, whose first answer never arrived, gets the same grant again.</summary>
    public const string GrantAnswers = """
        CREATE TABLE grant_answers (
            player_id TEXT NOT NULL REFERENCES players(player_id),
            grant_key TEXT NOT NULL,
            answer    TEXT NOT NULL,
            kept_utc  TEXT NOT NULL,
            PRIMARY KEY (player_id, grant_key)
        );
        """;

    /// <summary>What the updates of a statistic's rise day (a game day) have raised it by, which its
    /// rule's daily limit is held to.</summary>
    public static string StatisticRises(string number) => $"""
        ALTER TABLE statistics ADD COLUMN rise_day TEXT NOT NULL DEFAULT '';
        ALTER TABLE statistics ADD COLUMN day_rise {number} NOT NULL DEFAULT 0;
        """;

    /// <summary>
    /// How many players hold each value of each statistic and period, and each block of 256 values
    /// (<see cref="CountBlockBits"/>), kept with every change of a value: a player's place is then
    /// summed from the blocks above and the values above in its own block, a few hundred rows
    /// whatever the size of the board, where counting the rows above walks the board down to it.
    /// </summary>
    public static string StatisticCounts(string number) => $"""
        CREATE TABLE statistic_counts (
            name    TEXT NOT NULL,
            period  TEXT NOT NULL,
            span    INTEGER NOT NULL,
            slot    {number} NOT NULL,
            players {number} NOT NULL,
            PRIMARY KEY (name, period, span, slot)
        );
        INSERT INTO statistic_counts (name, period, span, slot, players)
            SELECT name, period, 0, value, COUNT(*) FROM statistics GROUP BY name, period, value;
        INSERT INTO statistic_counts (name, period, span, slot, players)
            SELECT name, period, {CountBlockBits}, value >> {CountBlockBits}, COUNT(*) FROM statistics GROUP BY name, period, value >> {CountBlockBits};
        """;

    /// <summary>A block of the counts holds the values v with the same v &gt;&gt; this.</summary>
    public const int CountBlockBits = 8;

    /// <summary>Runs the migrations a database lacks (index i upgrades version i to i + 1) and records
    /// the version reached. A database newer than this build is refused, named as <paramref name="what"/>.</summary>
    public static void Migrate(SqlSession session, string[] migrations, string what)
    {
        int latest = migrations.Length;
        session.Script("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
        long? found = session.Scalar("SELECT version FROM schema_version;") is { } v ? Convert.ToInt64(v) : null;
        long version = found ?? 0;
        if (version > latest)
            throw new BackendStoreException($"{what} has schema version {version}, newer than this build's {latest}");
        for (long i = version; i < latest; i++) session.Script(migrations[i]);
        if (found is null) session.Script($"INSERT INTO schema_version (version) VALUES ({latest});");
        else if (version != latest) session.Script($"UPDATE schema_version SET version = {latest};");
    }
}
