using System.Globalization;

namespace StackSiege.Sdk.Gm.Reporting;

/// <summary>One timed progress step; the four public fields are its stored and sent form.</summary>
public class PlayerProgress
{
    public string stepName = string.Empty;
    public int stepCount;
    public int stepDuration;
    public int status;

    // Never stored: a record read back starts stopped at zero and counts only once resumed.
    private readonly PlatformStopwatch _clock = new();

    public PlayerProgress()
    {
    }

    public PlayerProgress(string stepName)
    {
        this.stepName = stepName ?? string.Empty;
        _clock.Start();
    }

    public string Key => stepName + status.ToString(CultureInfo.InvariantCulture);

    public bool IsRunning => _clock.IsRunning;

    public void Pause() => _clock.Stop();

    public void Resume() => _clock.Start();

    public void SaveDuration()
    {
        _clock.Stop();
        var total = stepDuration + Math.Round(_clock.ElapsedSeconds, MidpointRounding.ToEven);
        // Saturate rather than wrap: a wrapped duration would be sent as a negative time.
        stepDuration = total >= int.MaxValue ? int.MaxValue : (int)total;
        _clock.Reset();
    }

    public void Finalize(int targetStatus)
    {
        stepCount = 1;
        status = targetStatus;
        SaveDuration();
    }

    internal PlayerProgress CopyFields() => new()
    {
        stepName = stepName,
        stepCount = stepCount,
        stepDuration = stepDuration,
        status = status,
    };
}
