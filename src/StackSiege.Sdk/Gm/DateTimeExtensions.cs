namespace StackSiege.Sdk.Gm;

public static class DateTimeExtensions
{
    private static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Seconds since 1970-01-01 UTC; zero or less gives <see cref="DateTime.MinValue"/>.</summary>
    public static DateTime FromUnixTimestamp(this int timestamp) =>
        timestamp > 0 ? UnixEpoch.AddSeconds(timestamp) : DateTime.MinValue;

    /// <summary>Milliseconds since 1970-01-01 UTC; zero or less, or past the calendar's end, gives <see cref="DateTime.MinValue"/>.</summary>
    public static DateTime FromUnixTimestamp(this long timestamp)
    {
        if (timestamp <= 0)
            return DateTime.MinValue;
        // A count beyond year 9999 would throw; a reply can't be allowed to do that.
        if (timestamp > (DateTime.MaxValue - UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond)
            return DateTime.MinValue;
        return UnixEpoch.AddMilliseconds(timestamp);
    }
}
