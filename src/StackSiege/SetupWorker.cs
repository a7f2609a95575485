using StackSiege.Platform.Core;
using StackSiege.Platform.Logging;

namespace StackSiege;

/// <summary>Runs a run's set-up of its world on a thread of its own, the world current there and its lines in the same log.</summary>
internal static class SetupWorker
{
    /// <summary>
    /// Starts <paramref name="setup"/> on a new thread. Until the task ends the world is the worker's alone; its
    /// result (or the exception, as thrown) is taken with <c>GetAwaiter().GetResult()</c>.
    /// </summary>
    public static Task<T> Start<T>(World world, Func<T> setup)
    {
        // A test that captures this thread's lines gets the worker's too.
        var sink = Debug.ThreadSink;
        return Task.Factory.StartNew(() =>
        {
            Debug.ThreadSink = sink;
            try
            {
                using (world.MakeCurrent())
                    return setup();
            }
            finally
            {
                Debug.ThreadSink = null;
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }
}
