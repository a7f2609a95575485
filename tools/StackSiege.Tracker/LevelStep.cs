using System.Globalization;

namespace StackSiege.Tracker;

/// <summary>The funnel's steps: "L" and 3 to 9 digits ("L001", "L0001"), numbered from 1.</summary>
public static class LevelStep
{
    /// <summary>The level a step name stands for; null when it names no level.</summary>
    public static int? Number(string stepName)
    {
        if (stepName.Length is < 4 or > 10 || stepName[0] != 'L')
            return null;
        foreach (var c in stepName.AsSpan(1))
        {
            if (!char.IsAsciiDigit(c))
                return null;
        }

        var number = int.Parse(stepName.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture);
        return number >= 1 ? number : null;
    }
}
