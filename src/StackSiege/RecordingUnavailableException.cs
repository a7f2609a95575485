namespace StackSiege;

/// <summary>The recording --record asked for cannot be written; the run does not start.</summary>
public sealed class RecordingUnavailableException : Exception
{
    public RecordingUnavailableException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
