namespace StackSiege.Tracker.Storage;

/// <summary>
/// The schema's versions, the same for both stores. 1: players, the request log and the reporting
/// tables. 2: what the page reads at scale: each finish's seconds and its index, the funnel's
/// counts kept as records arrive, and each session report's end with its index. 3: the funnel's
/// finish times kept as counts per step and value, in place of an index walked per view, and the
/// session reports' index holding all that the sessions chart reads.
/// </summary>
public static class SchemaVersion
{
    public const int Current = 3;
}
