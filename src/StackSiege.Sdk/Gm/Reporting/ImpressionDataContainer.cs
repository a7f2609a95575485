namespace StackSiege.Sdk.Gm.Reporting;

/// <summary>The impressions collected since the last session record, as stored under "gmRawImpressionData".</summary>
public class ImpressionDataContainer
{
    public List<ImpressionData> impressionDataList = new();
}
