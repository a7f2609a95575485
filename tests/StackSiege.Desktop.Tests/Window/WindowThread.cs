using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using StackSiege.Desktop.Rendering;
using StackSiege.Desktop.Window;

namespace StackSiege.Desktop.Tests.Window;

/// <summary>
/// Runs windowed test bodies on one long-lived thread around one window kept open for the whole test
/// process, the way the game opens its window once and draws from one thread. Windows opened again and
/// again from pool threads on a loaded machine crashed Mesa's software driver inside InitWindow.
/// </summary>
internal static class WindowThread
{
    private static readonly BlockingCollection<(Action Body, TaskCompletionSource Done)> Work = new();
    private static (DesktopWindow Window, RaylibRenderer Renderer)? _shared;

    static WindowThread()
    {
        var thread = new Thread(Loop) { IsBackground = true, Name = "raylib test thread" };
        thread.Start();
    }

    public static bool HasShared => _shared is not null;

    public static void Run(Action body)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Work.Add((body, done));
        try
        {
            done.Task.GetAwaiter().GetResult();
        }
        catch (AggregateException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    /// <summary>The process's one window and renderer; call only from inside <see cref="Run"/>.</summary>
    public static (DesktopWindow Window, RaylibRenderer Renderer) Shared()
    {
        if (_shared is null)
        {
            var window = new DesktopWindow(new WindowOptions { Width = 1280, Height = 720, VSyncCount = 0, KeepsFrameForScreenshot = true });
            _shared = (window, new RaylibRenderer());
        }

        return _shared.Value;
    }

    private static void Loop()
    {
        foreach (var (body, done) in Work.GetConsumingEnumerable())
        {
            try
            {
                body();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }
    }
}
