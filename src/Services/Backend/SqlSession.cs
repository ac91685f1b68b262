using System.Data;
using System.Data.Common;

namespace Korvelin.Services.Backend;

/// <summary>
/// The statements of one unit of work on one ADO.NET connection, in its transaction (none for a read
/// of one statement). The store's SQL is written once against this, with named parameters ("@p")
/// that take text, a number (int or long) or null.
/// </summary>
internal sealed class SqlSession(SqlBackendStore store, DbConnection conn, DbTransaction? tx)
{
    /// <summary>Runs the statements of <paramref name="sql"/>; returns the rows they changed.</summary>
    public int Exec(string sql, params (string Name, object? Value)[] args) => Use(sql, args, c => c.ExecuteNonQuery());

    /// <summary>The first column of the first row (text, a number, or null when there is no row).</summary>
    public object? Scalar(string sql, params (string Name, object? Value)[] args) =>
        Use(sql, args, c => c.ExecuteScalar() is var v && v is DBNull ? null : v);

    public List<T> Rows<T>(string sql, Func<DbDataReader, T> row, params (string Name, object? Value)[] args) => Use(sql, args, c =>
    {
        var list = new List<T>();
        using var r = c.ExecuteReader();
        while (r.Read()) list.Add(row(r));
        return list;
    });

    /// <summary>Runs a text that is run once (a schema, a migration), one statement after another; a
    /// store that keeps its commands prepared does not keep this one.</summary>
    public void Script(string sql)
    {
        using var c = conn.CreateCommand();
        c.CommandText = sql;
        c.Transaction = tx;
        if (store.ScriptTimeout is { } seconds) c.CommandTimeout = seconds;
        c.ExecuteNonQuery();
    }

    private T Use<T>(string sql, (string Name, object? Value)[] args, Func<DbCommand, T> run)
    {
        var c = store.Command(conn, sql, out bool kept);
        try
        {
            c.Transaction = tx;
            c.Parameters.Clear();
            foreach (var (name, value) in args)
            {
                var p = c.CreateParameter();
                p.ParameterName = name;
                if (value is null) p.DbType = DbType.String;
                else if (value is not (string or int or long))
                    throw new ArgumentException($"Parameter {name} has a value of type {value.GetType().Name}, which the store does not keep");
                p.Value = value ?? DBNull.Value;
                c.Parameters.Add(p);
            }
            return run(c);
        }
        finally
        {
            if (!kept) c.Dispose();
        }
    }
}
