namespace StackSiege.Tracker;

/// <summary>A request the tracker will not take: answered with <see cref="Code"/> and the message, never a 500.</summary>
internal sealed class RefusedRequestException(int code, string message) : Exception(message)
{
    public int Code { get; } = code;
}
