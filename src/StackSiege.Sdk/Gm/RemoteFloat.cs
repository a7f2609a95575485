/*
 * Serves a remotely tunable float that holds its default until the base class pulls in a provider
 * value.
 */
using System.Globalization;

namespace StackSiege.Sdk.Gm;

public sealed class RemoteFloat : RemoteVariable
{
    public RemoteFloat(string remoteKey, float defaultValue)
        : base(remoteKey)
    {
        DefaultValue = defaultValue;
        Value = defaultValue;
        Start();
    }

    public float DefaultValue { get; }

    public float Value { get; private set; }

    public float Default => DefaultValue;

    public static implicit operator float(RemoteFloat variable) => variable.Value;

    /// <summary>
    /// Invariant culture keeps the decimal point: 0.5 gives "0.5" on a comma-locale device too.
    /// </summary>
    public override string ConvertToString() => Value.ToString(CultureInfo.InvariantCulture);

    protected override void UpdateValue() => Value = Provider.GetFloat(RemoteKey, 0f);
}
