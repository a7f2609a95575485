namespace StackSiege.Tracker;

/// <summary>
/// The fault rules in force: one per endpoint and one for all, the endpoint's own winning. A
/// tracker started without fault injection has an injector that takes no rule at all.
/// </summary>
public sealed class FaultInjector(bool enabled = true)
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Armed> _rules = new(StringComparer.Ordinal);

    public bool Enabled { get; } = enabled;

    public void Set(FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        if (!Enabled)
            throw new InvalidOperationException("This tracker was started without Tracker:FaultInjection; it takes no fault rules.");
        lock (_gate)
        {
            if (rule.Times is <= 0)
                _rules.Remove(rule.Endpoint);
            else
                _rules[rule.Endpoint] = new Armed(rule);
        }
    }

    public void Clear()
    {
        lock (_gate)
            _rules.Clear();
    }

    public void Clear(string endpoint)
    {
        lock (_gate)
            _rules.Remove(endpoint);
    }

    /// <summary>The rule that hits this request, if any, counting it against a limited rule.</summary>
    public FaultRule? Take(string endpoint)
    {
        lock (_gate)
        {
            var key = endpoint;
            if (!_rules.TryGetValue(key, out var armed))
            {
                key = FaultRule.AllEndpoints;
                if (!_rules.TryGetValue(key, out armed))
                    return null;
            }

            if (!armed.Hits())
                return null;
            if (armed.Left is not null && --armed.Left <= 0)
                _rules.Remove(key);
            return armed.Rule;
        }
    }

    // Mutable counters per rule; only touched under the injector's lock.
    private sealed class Armed(FaultRule rule)
    {
        private readonly Random? _random = rule.Probability is null ? null : new Random(rule.Seed);
        private long _seen;

        public FaultRule Rule { get; } = rule;

        public int? Left { get; set; } = rule.Times;

        public bool Hits()
        {
            _seen++;
            if (Rule.Every is { } every && _seen % every != 0)
                return false;
            return _random is null || _random.NextDouble() < Rule.Probability;
        }
    }
}
