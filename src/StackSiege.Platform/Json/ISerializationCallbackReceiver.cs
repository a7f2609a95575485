namespace StackSiege.Platform.Json;

/// <summary>
/// Lets a record prepare its stored fields before it is written and rebuild its working state after
/// it was read (a dictionary kept as two parallel arrays, for example).
/// </summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}
