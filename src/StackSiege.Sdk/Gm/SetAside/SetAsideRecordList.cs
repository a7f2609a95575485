namespace StackSiege.Sdk.Gm.SetAside;

/// <summary>The stored form of one kind's set-aside records.</summary>
public sealed class SetAsideRecordList
{
    public List<SetAsideRecord> records = new();
}
