namespace StackSiege.Sdk.Gm.Reporting;

/// <summary>The tracker's reply to "updateSessionData": the keys of the records it took.</summary>
public class UpdateSessionResponseDTO
{
    public List<string> Keys = new();
}
