using System.Collections.Concurrent;

namespace StackSiege.Tracker.Load;

/// <summary>What the clients saw, counted from all of them at once.</summary>
public sealed class LoadTally
{
    private readonly ConcurrentDictionary<string, long> _counts = new(StringComparer.Ordinal);
    private readonly ConcurrentBag<double> _milliseconds = [];
    private long _requests;

    public long Requests => Interlocked.Read(ref _requests);

    public IReadOnlyDictionary<string, long> Counts => _counts;

    /// <summary>Counts one request; false once the run's request budget is spent.</summary>
    public bool Begin(long budget) => Interlocked.Increment(ref _requests) <= budget;

    public void Add(string what, double milliseconds)
    {
        _counts.AddOrUpdate(what, 1, (_, n) => n + 1);
        // A sample is enough for the percentiles and keeps this bounded.
        if (Random.Shared.Next(16) == 0)
            _milliseconds.Add(milliseconds);
    }

    public long Count(Func<string, bool> which) => _counts.Where(p => which(p.Key)).Sum(p => p.Value);

    public double Percentile(double share)
    {
        var sorted = _milliseconds.ToArray();
        if (sorted.Length == 0)
            return 0;
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(share * sorted.Length))];
    }
}
