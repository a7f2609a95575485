namespace StackSiege.Sdk.Gm.Reporting;

/// <summary>Where live tuning's final quality setting came from.</summary>
public enum LiveTuneSource
{
    None = 0,
    Remote = 1,
    Runtime = 2,
}
