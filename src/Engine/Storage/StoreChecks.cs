namespace Korvelin.Engine;

/// <summary>
/// Which stores of a data folder have been saved with their checks, one store's file name a line in
/// <see cref="FileName"/> beside them. Builds before the checks wrote stores without one, and such a
/// store is still read as it is; but in a folder that has stored with checks, a store found without
/// its check had it taken out (to slip in an older value), and is damaged. The mark is kept apart from
/// the store and its copy, so taking the check out of both does not pass either.
/// </summary>
internal static class StoreChecks
{
    public const string FileName = "checked-stores";

    /// <summary>Whether the store at <paramref name="storePath"/> has been saved with its check. A mark
    /// that cannot be read counts as made: it is never a reason to trust a store without a check.</summary>
    public static bool Has(string storePath)
    {
        try { return Names(MarkPath(storePath)).Contains(Path.GetFileName(storePath)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    // The two stores are written on workers of their own: the mark is read and written by one at a time,
    // so that neither store's name is lost to the other's write.
    private static readonly object gate = new();

    /// <summary>Marks the store as saved with its check; a failure is logged, and the mark made at a later save.</summary>
    public static bool Mark(string storePath)
    {
        var mark = MarkPath(storePath);
        lock (gate)
        {
            try
            {
                var names = Names(mark);
                if (names.Add(Path.GetFileName(storePath)))
                    AtomicFile.WriteAllText(mark, string.Concat(names.Order(StringComparer.Ordinal).Select(n => n + "\n")));
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not note in {mark} that {Path.GetFileName(storePath)} is stored with its check: {e.Message}");
                return false;
            }
        }
    }

    private static string MarkPath(string storePath) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(storePath))!, FileName);

    private static HashSet<string> Names(string mark) =>
        (AtomicFile.ReadText(mark, 64 * FileCheck.Kilobyte) ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
}
