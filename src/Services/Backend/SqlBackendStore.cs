using System.Data.Common;
using System.Globalization;
using Korvelin.Engine.Platform;

namespace Korvelin.Services.Backend;

/// <summary>
/// The store's SQL over ADO.NET, shared by the SQLite and PostgreSQL stores: both speak the same
/// statements (named parameters, ON CONFLICT upserts) and run a unit of work the same way, here. Each
/// store gives only what differs: its connections, its schema, how its transactions begin and what
/// its engine's errors mean. Times are kept as round-trip UTC text, which sorts as it compares.
/// </summary>
public abstract class SqlBackendStore : IBackendStore
{
    public abstract string Description { get; }

    /// <summary>SQL giving the next update number of a statistic (orders ties on the boards).</summary>
    protected abstract string NextStatisticSeq { get; }

    /// <summary>The kinds of unit: a write, a read on one snapshot, and a read of one statement, which
    /// is consistent by itself and so runs outside a transaction (saving the round trips of one).</summary>
    private protected enum Unit { Read, Write, Statement }

    /// <summary>An open connection for one unit.</summary>
    private protected abstract DbConnection Connect();

    /// <summary>Takes a connection back after its unit. <paramref name="fault"/> is what the engine
    /// refused on it, if anything: such a connection is not trusted again.</summary>
    private protected virtual void Release(DbConnection conn, Exception? fault) => conn.Dispose();

    private protected abstract DbTransaction Begin(DbConnection conn, bool write);

    /// <summary>The command timeout of a script (a schema or its upgrade), in seconds (0: none), when
    /// it differs from the connection's.</summary>
    internal virtual int? ScriptTimeout => null;

    /// <summary>What an engine's error means for a unit on its <paramref name="attempt"/>-th run (from
    /// 1): the store's exception naming the database, or null when the unit is to run again.</summary>
    private protected abstract BackendStoreException? Failure(DbException e, Unit unit, int attempt);

    /// <summary>A command for <paramref name="sql"/> on one of the store's connections. A store that
    /// keeps its commands prepared with the connection says so in <paramref name="kept"/>, and the
    /// command is then left undisposed for the next unit on that connection.</summary>
    internal virtual DbCommand Command(DbConnection conn, string sql, out bool kept)
    {
        kept = false;
        var c = conn.CreateCommand();
        c.CommandText = sql;
        return c;
    }

    /// <summary>Runs a unit of work on a connection of the store's own; nothing it wrote is kept when
    /// it throws. A unit the engine asks to run again (see <see cref="Failure"/>) runs again whole,
    /// after a short wait that lets the units it met finish first.</summary>
    private protected virtual T Run<T>(Unit unit, Func<SqlSession, T> work)
    {
        for (int attempt = 1; ; attempt++)
        {
            if (attempt > 1) Thread.Sleep(Random.Shared.Next(attempt, 4 * attempt));
            DbConnection? conn = null;
            Exception? fault = null;
            try
            {
                conn = Connect();
                var tx = unit == Unit.Statement ? null : Begin(conn, unit == Unit.Write);
                T result;
                try
                {
                    result = work(new SqlSession(this, conn, tx));
                    tx?.Commit();
                }
                catch
                {
                    Abandon(tx);
                    throw;
                }
                tx?.Dispose();
                return result;
            }
            catch (DbException e)
            {
                fault = e;
                var failure = Failure(e, unit, attempt);
                if (failure is null) continue;
                fault = failure;
                throw failure;
            }
            finally
            {
                if (conn is not null) Release(conn, fault);
            }
        }
    }

    /// <summary>Rolls back a unit that failed; a connection the engine has already given up on is
    /// closed by its store after, which ends the transaction too.</summary>
    private static void Abandon(DbTransaction? tx)
    {
        if (tx is null) return;
        try { tx.Dispose(); }
        catch (Exception e) when (e is DbException or InvalidOperationException) { }
    }

    public T Read<T>(Func<IBackendTransaction, T> work) => Run(Unit.Read, s => work(new Transaction(this, s)));

    public T Write<T>(Func<IBackendTransaction, T> work) => Run(Unit.Write, s =>
    {
        var tx = new Transaction(this, s);
        T result = work(tx);
        tx.WriteCounts();
        return result;
    });

    public string? SessionPlayer(string ticketHash, DateTime now) =>
        Run(Unit.Statement, s => new Transaction(this, s).SessionPlayer(ticketHash, now));

    public abstract void Dispose();

    internal static string Stamp(DateTime utc) => DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString("O", CultureInfo.InvariantCulture);

    internal static DateTime ParseStamp(string text) => DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    private sealed class Transaction(SqlBackendStore store, SqlSession session) : IBackendTransaction
    {
        private int Exec(string sql, params (string, object?)[] args) => session.Exec(sql, args);

        private object? Scalar(string sql, params (string, object?)[] args) => session.Scalar(sql, args);

        private List<T> Rows<T>(string sql, Func<DbDataReader, T> row, params (string, object?)[] args) => session.Rows(sql, row, args);

        private static string? Text(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

        // ---- players

        public string? PlayerByDevice(string deviceId) =>
            Scalar("SELECT player_id FROM players WHERE device_id = @d;", ("@d", deviceId)) as string;

        public bool TryCreatePlayer(string playerId, string deviceId, DateTime now) =>
            Exec("""
                INSERT INTO players (player_id, device_id, created_utc, last_login_utc) VALUES (@p, @d, @t, @t)
                ON CONFLICT (device_id) DO NOTHING;
                """, ("@p", playerId), ("@d", deviceId), ("@t", Stamp(now))) == 1;

        public void RekeyDevice(string deviceId, string key) =>
            Exec("UPDATE players SET device_id = @k WHERE device_id = @d;", ("@d", deviceId), ("@k", key));

        public void TouchLogin(string playerId, DateTime now) =>
            Exec("UPDATE players SET last_login_utc = @t WHERE player_id = @p;", ("@p", playerId), ("@t", Stamp(now)));

        public bool PlayerExists(string playerId) =>
            Scalar("SELECT 1 FROM players WHERE player_id = @p;", ("@p", playerId)) is not null;

        public string? DisplayName(string playerId) =>
            Scalar("SELECT display_name FROM players WHERE player_id = @p;", ("@p", playerId)) as string;

        public void SetDisplayName(string playerId, string name) =>
            Exec("UPDATE players SET display_name = @n WHERE player_id = @p;", ("@p", playerId), ("@n", name));

        // ---- sessions

        public void AddSession(string ticketHash, string playerId, DateTime expires, DateTime now) =>
            Exec("INSERT INTO sessions (ticket_hash, player_id, created_utc, expires_utc) VALUES (@h, @p, @t, @e);",
                ("@h", ticketHash), ("@p", playerId), ("@t", Stamp(now)), ("@e", Stamp(expires)));

        public string? SessionPlayer(string ticketHash, DateTime now) =>
            Scalar("SELECT player_id FROM sessions WHERE ticket_hash = @h AND expires_utc > @t;", ("@h", ticketHash), ("@t", Stamp(now))) as string;

        public void RemoveExpiredSessions(DateTime now) =>
            Exec("DELETE FROM sessions WHERE expires_utc <= @t;", ("@t", Stamp(now)));

        // ---- user data

        public Dictionary<string, UserDataRecord> UserData(string playerId) =>
            Rows("SELECT key, value, updated_utc FROM user_data WHERE player_id = @p ORDER BY key;",
                    r => (Key: r.GetString(0), Record: new UserDataRecord { Value = r.GetString(1), LastUpdated = ParseStamp(r.GetString(2)) }),
                    ("@p", playerId))
                .ToDictionary(x => x.Key, x => x.Record, StringComparer.Ordinal);

        public void SetUserData(string playerId, string key, string? value, DateTime now)
        {
            if (value is null)
                Exec("DELETE FROM user_data WHERE player_id = @p AND key = @k;", ("@p", playerId), ("@k", key));
            else
                Exec("""
                    INSERT INTO user_data (player_id, key, value, updated_utc) VALUES (@p, @k, @v, @t)
                    ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value, updated_utc = excluded.updated_utc;
                    """, ("@p", playerId), ("@k", key), ("@v", value), ("@t", Stamp(now)));
        }

        // ---- statistics

        public List<StoredStatistic> Statistics(string playerId) =>
            Rows("SELECT name, value, period FROM statistics WHERE player_id = @p ORDER BY name;",
                r => new StoredStatistic(r.GetString(0), r.GetInt64(1), r.GetString(2)), ("@p", playerId));

        public void ApplyStatistic(string playerId, string name, long value, bool add, string period)
        {
            // Through the compare-and-set, so the counts follow; inside a unit nothing changes it meanwhile.
            var seen = Statistic(playerId, name);
            long next = add && seen is { } s && s.Period == period ? s.Value + value : value;
            var row = seen is { } old ? old with { Value = next, Period = period } : new StatisticRow(next, period, "", 0);
            if (row != seen) TryReplaceStatistic(playerId, name, seen, row);
        }

        public StatisticRow? Statistic(string playerId, string name)
        {
            var rows = Rows("SELECT value, period, rise_day, day_rise FROM statistics WHERE player_id = @p AND name = @n;",
                r => new StatisticRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3)), ("@p", playerId), ("@n", name));
            return rows.Count == 0 ? null : rows[0];
        }

        // A compare-and-set on the row as it was read: one statement, so two processes cannot both
        // raise a statistic from the same value past its rule. The update number moves only with the
        // value or period, as the boards' order of equal values needs; the counts move with them.
        public bool TryReplaceStatistic(string playerId, string name, StatisticRow? seen, StatisticRow next)
        {
            var args = new List<(string, object?)>
            {
                ("@p", playerId), ("@n", name), ("@v", next.Value), ("@period", next.Period), ("@day", next.RiseDay), ("@rise", next.DayRise),
            };
            if (seen is not { } old)
            {
                if (Exec($"""
                    INSERT INTO statistics (player_id, name, value, period, updated_seq, rise_day, day_rise)
                    VALUES (@p, @n, @v, @period, {store.NextStatisticSeq}, @day, @rise)
                    ON CONFLICT (player_id, name) DO NOTHING;
                    """, args.ToArray()) != 1) return false;
                Recount(name, null, next);
                return true;
            }
            bool moved = old.Value != next.Value || old.Period != next.Period;
            args.AddRange(new (string, object?)[] { ("@ov", old.Value), ("@operiod", old.Period), ("@oday", old.RiseDay), ("@orise", old.DayRise) });
            if (Exec($"""
                UPDATE statistics SET value = @v, period = @period, rise_day = @day, day_rise = @rise,
                    updated_seq = {(moved ? store.NextStatisticSeq : "updated_seq")}
                WHERE player_id = @p AND name = @n AND value = @ov AND period = @operiod AND rise_day = @oday AND day_rise = @orise;
                """, args.ToArray()) != 1) return false;
            if (moved) Recount(name, old, next);
            return true;
        }

        // How the unit has moved the counts, written once at its end (see WriteCounts).
        private readonly Dictionary<(string Name, string Period, int Span, long Slot), long> counted = new();

        // One player leaves the value (and block) it held and joins the one it holds now.
        private void Recount(string name, StatisticRow? from, StatisticRow to)
        {
            foreach (int span in new[] { 0, SqlSchema.CountBlockBits })
            {
                if (from is { } leave) Count((name, leave.Period, span, leave.Value >> span), -1);
                Count((name, to.Period, span, to.Value >> span), 1);
            }
        }

        private void Count((string, string, int, long) key, long delta)
        {
            long sum = counted.GetValueOrDefault(key) + delta;
            if (sum == 0) counted.Remove(key);
            else counted[key] = sum;
        }

        /// <summary>The counts every player shares, written in one statement at the end of the unit and
        /// in one order for every unit: taken in the order of each unit's statistics they would lock
        /// each other's rows crosswise (a deadlock), and held from the first change to the commit.</summary>
        public void WriteCounts()
        {
            if (counted.Count == 0) return;
            var args = new List<(string, object?)>();
            var rows = new List<string>();
            int i = 0;
            foreach (var ((name, period, span, slot), delta) in counted.OrderBy(c => c.Key.Name, StringComparer.Ordinal)
                .ThenBy(c => c.Key.Period, StringComparer.Ordinal).ThenBy(c => c.Key.Span).ThenBy(c => c.Key.Slot))
            {
                rows.Add($"(@n{i}, @period{i}, {span}, @slot{i}, @d{i})");
                args.AddRange(new (string, object?)[] { ($"@n{i}", name), ($"@period{i}", period), ($"@slot{i}", slot), ($"@d{i}", delta) });
                i++;
            }
            counted.Clear();
            Exec($"""
                INSERT INTO statistic_counts (name, period, span, slot, players) VALUES {string.Join(", ", rows)}
                ON CONFLICT (name, period, span, slot) DO UPDATE SET players = statistic_counts.players + excluded.players;
                """, args.ToArray());
        }

        // The page is cut from the board's index alone, then joined to the players: joining first
        // would look up every row skipped by the offset.
        public List<BoardRow> Board(string name, string period, int offset, int limit)
        {
            int pos = offset;
            return Rows("""
                SELECT s.player_id, p.display_name, s.value FROM (
                    SELECT player_id, value, updated_seq FROM statistics WHERE name = @n AND period = @period
                    ORDER BY value DESC, updated_seq ASC LIMIT @limit OFFSET @offset) s
                JOIN players p ON p.player_id = s.player_id
                ORDER BY s.value DESC, s.updated_seq ASC;
                """, r => new BoardRow(r.GetString(0), Text(r, 1), r.GetInt64(2), pos++),
                ("@n", name), ("@period", period), ("@limit", limit), ("@offset", offset));
        }

        // One statement: the player's own row, then its place summed from the counts (the blocks above
        // its own, then the values above it in its block) and the equal values updated before it,
        // each a short range of an index however long the board is.
        public BoardStanding? Standing(string playerId, string name, string period)
        {
            WriteCounts();
            const int bits = SqlSchema.CountBlockBits;
            var rows = Rows($"""
                WITH own AS (
                    SELECT p.display_name, s.value, s.updated_seq FROM players p
                    LEFT JOIN statistics s ON s.player_id = p.player_id AND s.name = @n AND s.period = @period
                    WHERE p.player_id = @p)
                SELECT display_name, value, updated_seq, CAST(CASE WHEN value IS NULL
                    THEN (SELECT COALESCE(SUM(players), 0) FROM statistic_counts WHERE name = @n AND period = @period AND span = {bits})
                    ELSE (SELECT COALESCE(SUM(players), 0) FROM statistic_counts WHERE name = @n AND period = @period AND span = {bits}
                            AND slot > ((SELECT value FROM own) >> {bits}))
                        + (SELECT COALESCE(SUM(players), 0) FROM statistic_counts WHERE name = @n AND period = @period AND span = 0
                            AND slot > (SELECT value FROM own) AND slot < ((((SELECT value FROM own) >> {bits}) + 1) << {bits}))
                        + (SELECT COUNT(*) FROM statistics WHERE name = @n AND period = @period
                            AND value = (SELECT value FROM own) AND updated_seq < (SELECT updated_seq FROM own))
                    END AS BIGINT)
                FROM own;
                """, r => new BoardStanding(Text(r, 0), r.IsDBNull(1) ? null : new BoardKey(r.GetInt64(1), r.GetInt64(2)), (int)r.GetInt64(3)),
                ("@p", playerId), ("@n", name), ("@period", period));
            return rows.Count == 0 ? null : rows[0];
        }

        // Seeks from the place along the index in both parts (its ties on one side of its update,
        // then the values beyond), so the cost is the rows asked for, not the place's depth.
        public List<BoardRow> Neighbours(string name, string period, BoardKey? key, int position, bool before, int limit)
        {
            if (limit <= 0 || (key is null && !before)) return new();
            string values = before ? "ASC" : "DESC", seqs = before ? "DESC" : "ASC";
            string nearest = key is null
                ? $"SELECT player_id, value, updated_seq FROM statistics WHERE name = @n AND period = @period ORDER BY value {values}, updated_seq {seqs} LIMIT @limit"
                : $"""
                    SELECT player_id, value, updated_seq FROM (
                        SELECT player_id, value, updated_seq FROM statistics WHERE name = @n AND period = @period AND value = @v AND updated_seq {(before ? "<" : ">")} @s
                        ORDER BY updated_seq {seqs} LIMIT @limit) tied
                    UNION ALL
                    SELECT player_id, value, updated_seq FROM (
                        SELECT player_id, value, updated_seq FROM statistics WHERE name = @n AND period = @period AND value {(before ? ">" : "<")} @v
                        ORDER BY value {values}, updated_seq {seqs} LIMIT @limit) beyond
                    ORDER BY value {values}, updated_seq {seqs} LIMIT @limit
                    """;
            var args = new List<(string, object?)> { ("@n", name), ("@period", period), ("@limit", limit) };
            if (key is { } k) args.AddRange(new (string, object?)[] { ("@v", k.Value), ("@s", k.Seq) });
            int step = before ? -1 : 1, pos = position;
            return Rows($"""
                SELECT s.player_id, p.display_name, s.value FROM ({nearest}) s
                JOIN players p ON p.player_id = s.player_id
                ORDER BY s.value {values}, s.updated_seq {seqs};
                """, r => new BoardRow(r.GetString(0), Text(r, 1), r.GetInt64(2), pos += step), args.ToArray());
        }

        // ---- items and currencies

        public void AddItem(string instanceId, string playerId, string itemId, string? annotation, DateTime now) =>
            Exec("INSERT INTO items (instance_id, player_id, item_id, annotation, granted_utc) VALUES (@i, @p, @item, @a, @t);",
                ("@i", instanceId), ("@p", playerId), ("@item", itemId), ("@a", annotation), ("@t", Stamp(now)));

        public List<ItemRow> Inventory(string playerId) =>
            Rows("SELECT instance_id, player_id, item_id, annotation FROM items WHERE player_id = @p AND unlocked_utc IS NULL ORDER BY seq;",
                r => new ItemRow(r.GetString(0), r.GetString(1), r.GetString(2), Text(r, 3), false), ("@p", playerId));

        public ItemRow? Item(string instanceId)
        {
            var rows = Rows("SELECT instance_id, player_id, item_id, annotation, unlocked_utc FROM items WHERE instance_id = @i;",
                r => new ItemRow(r.GetString(0), r.GetString(1), r.GetString(2), Text(r, 3), !r.IsDBNull(4)), ("@i", instanceId));
            return rows.Count == 0 ? null : rows[0];
        }

        public bool MarkUnlocked(string instanceId, string playerId, DateTime now) =>
            Exec("UPDATE items SET unlocked_utc = @t WHERE instance_id = @i AND player_id = @p AND unlocked_utc IS NULL;",
                ("@i", instanceId), ("@p", playerId), ("@t", Stamp(now))) == 1;

        public Dictionary<string, long> Currencies(string playerId) =>
            Rows("SELECT code, amount FROM currencies WHERE player_id = @p;", r => (r.GetString(0), r.GetInt64(1)), ("@p", playerId))
                .ToDictionary(x => x.Item1, x => x.Item2, StringComparer.Ordinal);

        public void AddCurrency(string playerId, string code, long delta) =>
            Exec("""
                INSERT INTO currencies (player_id, code, amount) VALUES (@p, @c, @d)
                ON CONFLICT (player_id, code) DO UPDATE SET amount = currencies.amount + excluded.amount;
                """, ("@p", playerId), ("@c", code), ("@d", delta));

        public bool TrySpend(string playerId, string code, long amount) =>
            Exec("UPDATE currencies SET amount = amount - @a WHERE player_id = @p AND code = @c AND amount >= @a;",
                ("@p", playerId), ("@c", code), ("@a", amount)) == 1;

        public bool TryRecordOnceGrant(string playerId, string itemId, DateTime now) =>
            Exec("INSERT INTO once_grants (player_id, item_id, granted_utc) VALUES (@p, @i, @t) ON CONFLICT DO NOTHING;",
                ("@p", playerId), ("@i", itemId), ("@t", Stamp(now))) == 1;

        public void KeepGrantAnswer(string playerId, string grantKey, string answer, DateTime now) =>
            Exec("INSERT INTO grant_answers (player_id, grant_key, answer, kept_utc) VALUES (@p, @k, @a, @t);",
                ("@p", playerId), ("@k", grantKey), ("@a", answer), ("@t", Stamp(now)));

        public string? GrantAnswer(string playerId, string grantKey) =>
            Scalar("SELECT answer FROM grant_answers WHERE player_id = @p AND grant_key = @k;", ("@p", playerId), ("@k", grantKey)) as string;

        // ---- referrals and events

        public bool HasRedeemedReferral(string playerId) =>
            Scalar("SELECT 1 FROM referrals WHERE redeemer_id = @p;", ("@p", playerId)) is not null;

        public bool TryRecordReferral(string redeemerId, string referrerId, DateTime now) =>
            Exec("INSERT INTO referrals (redeemer_id, referrer_id, redeemed_utc) VALUES (@r, @o, @t) ON CONFLICT DO NOTHING;",
                ("@r", redeemerId), ("@o", referrerId), ("@t", Stamp(now))) == 1;

        public void AddEvent(string eventId, string playerId, string name, DateTime now) =>
            Exec("INSERT INTO player_events (event_id, player_id, name, timestamp_utc) VALUES (@e, @p, @n, @t);",
                ("@e", eventId), ("@p", playerId), ("@n", name), ("@t", Stamp(now)));

        public List<(string Name, DateTime Timestamp)> Events(string playerId) =>
            Rows("SELECT name, timestamp_utc FROM player_events WHERE player_id = @p ORDER BY seq;",
                r => (r.GetString(0), ParseStamp(r.GetString(1))), ("@p", playerId));
    }
}
