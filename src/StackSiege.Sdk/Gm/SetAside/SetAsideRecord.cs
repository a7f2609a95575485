namespace StackSiege.Sdk.Gm.SetAside;

/// <summary>One record the tracker refused for good, with where it was going and why it was refused.</summary>
public sealed class SetAsideRecord
{
    public string endpoint = string.Empty;
    public string reason = string.Empty;

    /// <summary>The record as it would have gone out (JSON, or the form fields of an attribute).</summary>
    public string record = string.Empty;
}
