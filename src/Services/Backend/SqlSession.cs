namespace Korvelin.Services.Backend;

/// <summary>
/// The statements of one unit of work on one connection, as an engine of its own runs them: the
/// store's SQL is written once against this, with named parameters ("@p") that take text, a number
/// (int or long) or null.
/// </summary>
internal abstract class SqlSession
{
    /// <summary>Runs the statements of <paramref name="sql"/>; returns the rows they changed.</summary>
    public abstract int Exec(string sql, params (string Name, object? Value)[] args);

    /// <summary>The first column of the first row (text, a number, or null when there is no row).</summary>
    public abstract object? Scalar(string sql, params (string Name, object? Value)[] args);

    public abstract List<T> Rows<T>(string sql, Func<SqlRow, T> row, params (string Name, object? Value)[] args);

    /// <summary>Runs a text that is run once (a schema, a migration), one statement after another. A
    /// session that keeps its statements prepared does not keep these.</summary>
    public virtual void Script(string sql) => Exec(sql);
}

/// <summary>The current row of a query, by column index.</summary>
internal abstract class SqlRow
{
    public abstract bool IsNull(int column);

    public abstract string GetString(int column);

    public abstract long GetInt64(int column);

    public string? Text(int column) => IsNull(column) ? null : GetString(column);
}
