namespace StackSiege.Platform.Storage;

/// <summary>
/// A world service that keeps the player's data and writes it behind the caller's back: the world asks it to get
/// everything to disk when the application is paused (it may then end without another word) and when it quits.
/// </summary>
public interface IDurableStore
{
    /// <summary>Writes every change so far, waiting a little for the disk.</summary>
    void Save();
}
