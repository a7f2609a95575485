using StackSiege.Sdk.Gm.Reporting;

namespace StackSiege.Sdk.Tests.Gm.Reporting;

/// <summary>Live tuning with its overridable setting step opened to tests, and what it raised.</summary>
public sealed class TestableLiveTune : ZorGmLiveTune
{
    public TestableLiveTune()
    {
        QualitySettingsApplied += Applied.Add;
        TuningCompleted += (quality, fps, source) => Completed.Add((quality, fps, source));
    }

    public List<int> Applied { get; } = new();

    public List<(int Quality, int Fps, LiveTuneSource Source)> Completed { get; } = new();

    public void Set(int qualitySetting) => SetQualitySetting(qualitySetting);
}
