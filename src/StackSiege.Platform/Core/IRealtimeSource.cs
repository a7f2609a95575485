namespace StackSiege.Platform.Core;

/// <summary>Where a world's real time comes from when it is not the sum of its frames.</summary>
public interface IRealtimeSource
{
    /// <summary>Seconds since some fixed moment; never goes back.</summary>
    double Seconds { get; }
}
