using StackSiege.Sdk.Log;

namespace StackSiege.Sdk.Gm;

/// <summary>
/// Runs a piece of the client's own work (an event handler, a routine step) so that nothing it throws
/// reaches the engine or the code that raised the event: the failure becomes an error line.
/// </summary>
internal static class GmGuard
{
    public static void Run(ZorLog log, string operation, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            log.Error("Unexpected failure: " + e, operation);
        }
    }

    public static void Run<T>(ZorLog log, string operation, Action<T> action, T argument)
    {
        try
        {
            action(argument);
        }
        catch (Exception e)
        {
            log.Error("Unexpected failure: " + e, operation);
        }
    }
}
