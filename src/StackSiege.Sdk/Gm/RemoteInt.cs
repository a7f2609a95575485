/*
 * Serves a remotely tunable integer, starting at its default and overwritten when the base class
 * finds the key.
 */
using System.Globalization;

namespace StackSiege.Sdk.Gm;

public sealed class RemoteInt : RemoteVariable
{
    public RemoteInt(string remoteKey, int defaultValue)
        : base(remoteKey)
    {
        DefaultValue = defaultValue;
        Value = defaultValue;
        Start();
    }

    public int DefaultValue { get; }

    public int Value { get; private set; }

    public int Default => DefaultValue;

    public static implicit operator int(RemoteInt variable) => variable.Value;

    public override string ConvertToString() => Value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The 0 is not the default: TryUpdateValue returns before this call when the key is absent.
    /// </summary>
    protected override void UpdateValue() => Value = Provider.GetInt(RemoteKey, 0);
}
