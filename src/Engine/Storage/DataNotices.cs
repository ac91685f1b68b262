namespace Korvelin.Engine;

/// <summary>What happened to saved data that could not be read as it was.</summary>
public enum DataNoticeKind
{
    /// <summary>It was taken back from its last good copy: nothing was lost.</summary>
    Restored,
    /// <summary>No good copy was there: that part starts afresh, the damaged file kept aside.</summary>
    StartedFresh,
    /// <summary>It and its copy both failed their checks: each value that still verified on its own was
    /// kept, and one of them may be of an earlier save; the damaged file kept aside.</summary>
    Unverified,
}

/// <summary>One file of the data folder that could not be read as it was.</summary>
public sealed record DataNotice(DataNoticeKind Kind, string File, string? KeptAs);

/// <summary>
/// The engine's list of saved data that was restored or started afresh in this run, so that the
/// player is told in the window and not only in the log.
/// </summary>
public sealed class DataNotices
{
    private readonly List<DataNotice> all = new();

    public IReadOnlyList<DataNotice> All => all;

    /// <summary>Raised for every notice, as it is reported.</summary>
    public event Action<DataNotice>? Reported;

    public void Report(DataNotice notice)
    {
        all.Add(notice);
        Reported?.Invoke(notice);
    }

    /// <summary>Reports to the running engine, when there is one (tools run without).</summary>
    public static void ReportToCurrent(DataNotice notice)
    {
        if (GameEngine.IsRunning) GameEngine.Current.DataNotices.Report(notice);
    }
}
