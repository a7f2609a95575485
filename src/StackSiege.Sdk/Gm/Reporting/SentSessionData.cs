using StackSiege.Platform.Json;

namespace StackSiege.Sdk.Gm.Reporting;

/// <summary>One session record waiting for the tracker; the one-letter fields are its stored and sent form.</summary>
public class SentSessionData
{
    [SerializeField] private string k = string.Empty;
    [SerializeField] private int d;
    [SerializeField] private string i = "{}";

    public SentSessionData()
    {
    }

    public SentSessionData(string key, int duration, string impressionData)
    {
        k = key ?? string.Empty;
        d = duration;
        i = impressionData ?? "{}";
    }

    /// <summary>Player id, "_", server time in Unix seconds; the tracker keeps one record per key.</summary>
    public string Key
    {
        get => k;
        set => k = value ?? string.Empty;
    }

    public int Duration
    {
        get => d;
        set => d = value;
    }

    /// <summary>The stored impression text, carried as a string.</summary>
    public string ImpressionData
    {
        get => i;
        set => i = value ?? "{}";
    }
}
