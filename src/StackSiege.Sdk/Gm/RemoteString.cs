/*
 * Serves a remotely tunable text that stays at its default until the base class reads a provider
 * value.
 */
namespace StackSiege.Sdk.Gm;

public sealed class RemoteString : RemoteVariable
{
    public RemoteString(string remoteKey, string defaultValue)
        : base(remoteKey)
    {
        DefaultValue = defaultValue;
        Value = defaultValue;
        Start();
    }

    public string DefaultValue { get; }

    public string Value { get; private set; }

    public string Default => DefaultValue;

    public static implicit operator string(RemoteString variable) => variable.Value;

    public override string ConvertToString() => Value;

    /// <summary>
    /// Runs only after HasKey succeeded, so a missing key leaves Value as it was.
    /// </summary>
    protected override void UpdateValue() => Value = Provider.GetString(RemoteKey, string.Empty);
}
