/*
 * Serves a remotely tunable flag that reads as its default until a provider value replaces it.
 */
namespace StackSiege.Sdk.Gm;

public sealed class RemoteBool : RemoteVariable
{
    public RemoteBool(string remoteKey, bool defaultValue)
        : base(remoteKey)
    {
        DefaultValue = defaultValue;
        Value = defaultValue;
        Start();
    }

    public bool DefaultValue { get; }

    public bool Value { get; private set; }

    public bool Default => DefaultValue;

    public static implicit operator bool(RemoteBool variable) => variable.Value;

    public override string ConvertToString() => Value ? "True" : "False";

    /// <summary>
    /// TryUpdateValue has checked HasKey by now, so a missing key keeps the old Value.
    /// </summary>
    protected override void UpdateValue() => Value = Provider.GetBool(RemoteKey, false);
}
