/*
 * Carries the summed watch count and revenue for one network and format pair, with the properties
 * reading and writing the serialized private fields directly.
 */
using StackSiege.Platform.Json;

namespace StackSiege.Sdk.Gm.Reporting;

/// <summary>Watches of one ad network and ad unit format, summed. The one-letter fields are its stored and sent form.</summary>
public class ImpressionData
{
    /// <summary>
    /// Renaming one of these four fields changes the stored name, so totals saved earlier would no
    /// longer load into it.
    /// </summary>
    [SerializeField] private string n = string.Empty;
    [SerializeField] private string f = string.Empty;
    [SerializeField] private int c;
    [SerializeField] private float r;

    public ImpressionData()
    {
    }

    /// <summary>
    /// Null names become empty, as in the setters; the numbers are taken unchecked.
    /// </summary>
    public ImpressionData(string adNetwork, string adUnitFormat, int watchCount, float adRevenue)
    {
        n = adNetwork ?? string.Empty;
        f = adUnitFormat ?? string.Empty;
        c = watchCount;
        r = adRevenue;
    }

    public string AdNetwork
    {
        get => n;
        set => n = value ?? string.Empty;
    }

    public string AdUnitFormat
    {
        get => f;
        set => f = value ?? string.Empty;
    }

    public int WatchCount
    {
        get => c;
        set => c = value;
    }

    public float AdRevenue
    {
        get => r;
        set => r = value;
    }
}
