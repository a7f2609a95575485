using System.Collections.Concurrent;

namespace StackSiege.Tracker;

/// <summary>The fault rules in force, one per endpoint.</summary>
public sealed class FaultInjector
{
    private readonly ConcurrentDictionary<string, FaultRule> _rules = new(StringComparer.Ordinal);

    public void Set(FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        if (rule.Times is <= 0)
            _rules.TryRemove(rule.Endpoint, out _);
        else
            _rules[rule.Endpoint] = rule;
    }

    public void Clear() => _rules.Clear();

    public void Clear(string endpoint) => _rules.TryRemove(endpoint, out _);

    /// <summary>The rule for this request, if any, counting it against a limited rule.</summary>
    public FaultRule? Take(string endpoint)
    {
        while (_rules.TryGetValue(endpoint, out var rule))
        {
            if (rule.Times is null)
                return rule;
            var rest = rule.Times.Value - 1;
            var replaced = rest <= 0
                ? _rules.TryRemove(new KeyValuePair<string, FaultRule>(endpoint, rule))
                : _rules.TryUpdate(endpoint, rule with { Times = rest }, rule);
            if (replaced)
                return rule;
        }

        return null;
    }
}
