namespace StackSiege.Sdk.Gm;

/// <summary>When a tracker endpoint logs its failure line.</summary>
internal enum TrackerFailureLine
{
    IfNotDelivered,
    IfNot200,
    IfNotDeliveredOrNot200,
}
