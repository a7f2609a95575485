using System.Globalization;

namespace StackSiege.Platform.Core;

/// <summary>
/// What a world logs when a callback throws. The first exception from a place (one behaviour's callback, its
/// routines and timed calls, or one engine system) is logged with its stack; the same exception from there again is only counted, and the count
/// logged at most once a second of real time. A behaviour whose callback throws in <see cref="SwitchOffAfter"/>
/// ticks running (frames, or fixed steps for the physics callbacks) is switched off, with one error line.
/// </summary>
internal sealed class FaultLog
{
    /// <summary>Five seconds of frames at 60 a second: long past a passing fault, short of a flooded log.</summary>
    public const int SwitchOffAfter = 300;

    private const double ReportInterval = 1.0;

    // Places that threw are few; a world with more than this has worse problems than the memory they hold.
    private const int MaxPlaces = 1024;

    private readonly Dictionary<(object Target, Callback Kind), Record> _places = new();
    private bool _unreported;

    /// <summary>Logs or counts <paramref name="exception"/> thrown by <paramref name="target"/>'s <paramref name="kind"/> callback.</summary>
    /// <param name="tick">The frame or fixed step it was thrown in: a run of consecutive ticks is what switches a behaviour off.</param>
    public void Report(Exception exception, object target, Callback kind, long tick, double realtime)
    {
        if (!_places.TryGetValue((target, kind), out var record))
        {
            if (_places.Count >= MaxPlaces)
                _places.Clear();
            record = new Record();
            _places[(target, kind)] = record;
        }

        record.Streak = tick <= record.LastTick + 1 && record.Streak > 0 ? record.Streak + 1 : 1;
        record.LastTick = tick;

        var signature = Signature(exception);
        if (!string.Equals(signature, record.Signature, StringComparison.Ordinal))
        {
            WriteCount(record, target, kind);
            record.Signature = signature;
            record.Unreported = 0;
            record.ReportedAt = realtime;
            Debug.LogException(exception);
        }
        else
        {
            record.Unreported++;
            _unreported = true;
            if (realtime - record.ReportedAt >= ReportInterval)
            {
                WriteCount(record, target, kind);
                record.ReportedAt = realtime;
            }
        }

        if (record.Streak >= SwitchOffAfter && target is Behaviour { Enabled: true } behaviour)
        {
            WriteCount(record, target, kind);
            Debug.LogError(string.Create(CultureInfo.InvariantCulture,
                $"{PlaceName(target, kind)} threw in {record.Streak} frames running; the behaviour is switched off."));
            behaviour.Enabled = false;
        }
    }

    /// <summary>Logs the counts that are a second old; the world calls this once a frame.</summary>
    public void ReportDue(double realtime)
    {
        if (!_unreported)
            return;
        _unreported = false;
        foreach (var (place, record) in _places)
        {
            if (record.Unreported == 0)
                continue;
            if (realtime - record.ReportedAt >= ReportInterval)
            {
                WriteCount(record, place.Target, place.Kind);
                record.ReportedAt = realtime;
            }
            else
            {
                _unreported = true;
            }
        }
    }

    private static void WriteCount(Record record, object target, Callback kind)
    {
        if (record.Unreported == 0)
            return;
        Debug.LogError(string.Create(CultureInfo.InvariantCulture,
            $"… {record.Signature} in {PlaceName(target, kind)} repeated {record.Unreported} times"));
        record.Unreported = 0;
    }

    // The same type thrown from the same method is the same fault, whatever numbers its message carries.
    private static string Signature(Exception exception)
    {
        var site = exception.TargetSite;
        return site is null
            ? exception.GetType().Name
            : exception.GetType().Name + " from " + site.DeclaringType?.Name + "." + site.Name;
    }

    private static string PlaceName(object target, Callback kind) => target switch
    {
        Behaviour b when kind == Callback.None => "a routine or timed call of " + b.GetType().Name + " on '" + (b._gameObject?.Name ?? "?") + "'",
        Behaviour b => b.GetType().Name + "." + kind + " on '" + (b._gameObject?.Name ?? "?") + "'",
        _ => target.GetType().Name,
    };

    private sealed class Record
    {
        public string? Signature;
        public long LastTick = long.MinValue + 1;
        public int Streak;
        public int Unreported;
        public double ReportedAt;
    }
}
