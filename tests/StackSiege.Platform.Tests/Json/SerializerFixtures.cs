/*
 * Supplies the data shapes that the JSON serializer tests write and read: public fields, private
 * fields marked [SerializeField], nested records, lists and an enum. StepDictionary turns its
 * dictionary into two parallel arrays before writing and rebuilds it from them after reading,
 * through the two callback methods. Impression hands its private fields out through get-only
 * properties, so a test can look at loaded values.
 */
using StackSiege.Platform.Json;

namespace StackSiege.Platform.Tests.Json;

// Small records shaped like the client's stored forms.

public sealed class StepRecord
{
    public string stepName = "";
    public int stepCount;
    public int stepDuration;
    public int status;
}

public sealed class StepDictionary : ISerializationCallbackReceiver
{
    [SerializeField]
    private string[]? m_keys;

    [SerializeField]
    private StepRecord[]? m_values;

    private Dictionary<string, StepRecord> _inner = new();

    public Dictionary<string, StepRecord> Inner => _inner;

    public int AfterReadCalls { get; private set; }

    public void OnBeforeSerialize()
    {
        // Keys and Values of an unchanged dictionary enumerate in the same order, so index i in
        // both arrays belongs to one entry.
        m_keys = _inner.Keys.ToArray();
        m_values = _inner.Values.ToArray();
    }

    public void OnAfterDeserialize()
    {
        AfterReadCalls++;
        // A missing array or unequal lengths leaves the dictionary as it was, though the call has
        // already been counted.
        if (m_keys is null || m_values is null || m_keys.Length != m_values.Length)
            return;
        _inner = new Dictionary<string, StepRecord>();
        // The indexer lets a repeated key overwrite: keys "a", "a" keep the second value, where
        // Add would throw.
        for (var i = 0; i < m_keys.Length; i++)
            _inner[m_keys[i]] = m_values[i];
        m_keys = null;
        m_values = null;
    }
}

public sealed class Impression
{
    [SerializeField]
    private string n = "";

    [SerializeField]
    private string f = "";

    [SerializeField]
    private int c;

    [SerializeField]
    private float r;

    public Impression()
    {
    }

    public Impression(string network, string format, int count, float revenue)
    {
        n = network;
        f = format;
        c = count;
        r = revenue;
    }

    public string AdNetwork => n;

    public string AdUnitFormat => f;

    public int WatchCount => c;

    public float AdRevenue => r;
}

public sealed class ImpressionContainer
{
    public List<Impression> impressionDataList = [];
}

public enum Quality
{
    /// <summary>
    /// The values 1 and 10 differ from the positions 0 and 1, so mistaking one for the other shows.
    /// </summary>
    Low = 1,
    High = 10,
}

public class BaseSettings
{
    public string? adjustFirstOpenEvent;
    public float minClientVersion;
}

public sealed class AllKinds : BaseSettings
{
    public bool trackProgress;
    public long big;
    public double ratio;
    public Quality quality = Quality.Low;
    public char letter = 'x';
    public int[] numbers = [];
    public List<string> names = [];
    public StepRecord? nested;
    public readonly int ignoredReadOnly = 5;
    [NonSerialized]
    public int ignoredNonSerialized = 6;
    public Dictionary<string, int> ignoredDictionary = new();
    private int _ignoredPrivate = 7;
    public const int IgnoredConst = 8;

    public int Private => _ignoredPrivate;

    [field: SerializeField]
    public string Labelled { get; set; } = "p";
}
