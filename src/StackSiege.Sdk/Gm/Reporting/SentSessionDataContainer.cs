using StackSiege.Platform.Json;

namespace StackSiege.Sdk.Gm.Reporting;

/// <summary>The session records not yet delivered: stored under "gmSentImpressionData" and posted as "sessionData".</summary>
public class SentSessionDataContainer
{
    [SerializeField] private List<SentSessionData> impressionDataList = new();

    public List<SentSessionData> SentImpressionDataList => impressionDataList;
}
