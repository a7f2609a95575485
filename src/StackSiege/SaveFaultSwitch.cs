using System.Diagnostics;
using System.Globalization;
using StackSiege.Game.Save;

namespace StackSiege;

/// <summary>
/// For crash tests: with STACKSIEGE_KILL_AT_SAVE_STEP=N in the environment, the process kills itself (SIGKILL,
/// nothing runs after it) just before the Nth file operation of the save changes that rewrite both files together
/// (a win, a reset). Unset, nothing is installed.
/// </summary>
public static class SaveFaultSwitch
{
    public const string Variable = "STACKSIEGE_KILL_AT_SAVE_STEP";

    public static void Install(SaveStore store)
    {
        if (!int.TryParse(Environment.GetEnvironmentVariable(Variable), NumberStyles.None, CultureInfo.InvariantCulture, out var step) || step < 1)
            return;
        var seen = 0;
        store.FileOperation = operation =>
        {
            if (!operation.Joint || Interlocked.Increment(ref seen) != step)
                return;
            Process.GetCurrentProcess().Kill();
            Thread.Sleep(Timeout.Infinite);
        };
    }
}
