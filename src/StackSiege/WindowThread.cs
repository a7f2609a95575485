using System.Collections.Concurrent;
using StackSiege.Desktop.Window;

namespace StackSiege;

/// <summary>
/// The thread the program started on, kept for the window. A start that looks like a windowed game opens its window
/// here at once, out of sight, while the command line is read and the world set up on another thread: opening the
/// window is most of the time to the first frame. What must run where the window lives (the host and its frames, a
/// notice) is handed back here with <see cref="Invoke{T}"/>. A run that needs no window, or another one, never sees
/// this one; it is closed unseen when the run ends.
/// </summary>
internal sealed class WindowThread
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly TaskCompletionSource<WindowStart> _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<WindowStart> _windows = [];
    private bool _taken;

    private WindowThread()
    {
    }

    /// <summary>The window a plain windowed start opens: the default size, the pacing a new world starts with, out of sight.</summary>
    public static WindowOptions Early() => new()
    {
        Width = DesktopLaunch.DefaultWidth,
        Height = DesktopLaunch.DefaultHeight,
        TargetFrameRate = -1,
        VSyncCount = 1,
        Hidden = true,
    };

    /// <summary>Whether <paramref name="args"/> are a game start whose window is <see cref="Early"/> (a guess: the run decides).</summary>
    public static bool Fits(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            // The words that leave the window as a plain start opens it; anything else is read first, as it always was.
            var word = args[i];
            if (word is "--offline" or "--verbose" or "--mute" or "--debug-keys" or "--autoplay")
                continue;
            if (word is "--data-dir" or "--frames" or "--seed" or "--fps" or "--levels" or "--strategy" && i + 1 < args.Count)
            {
                i++;
                continue;
            }
            // A setting (--Section:Key=Value): full screen from one is applied when the window is shown.
            if (word.StartsWith("--", StringComparison.Ordinal) && word.IndexOf(':') > 2 && word.Contains('='))
                continue;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Runs <paramref name="run"/> on a new thread while this one opens <see cref="Early"/> and then does the work the
    /// run hands back, until the run ends; its result, or its exception as thrown.
    /// </summary>
    public static int Run(Func<WindowThread, int> run)
    {
        var thread = new WindowThread();
        var result = Task.Factory.StartNew(() =>
        {
            try
            {
                return run(thread);
            }
            finally
            {
                thread._work.CompleteAdding();
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        thread.Serve();
        return result.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The window the run wants, opened before (or, for other options, now, here): null for a run without one.
    /// It stays this thread's to close; a host that takes it over closes it with itself.
    /// </summary>
    public WindowStart? Take(WindowOptions? wanted, Task preparing)
    {
        if (wanted is null)
            return null;
        WindowStart early;
        try
        {
            early = _opened.Task.GetAwaiter().GetResult();
        }
        catch
        {
            // As when the window opened beside the set-up: the world is not let go while the set-up still uses it.
            preparing.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing).GetAwaiter().GetResult();
            throw;
        }
        if (!_taken && SameWindow(wanted, Early()))
        {
            _taken = true;
            return early;
        }
        return Invoke(() =>
        {
            CloseEarly();
            var window = WindowStart.Open(wanted);
            _windows.Add(window);
            return window;
        });
    }

    /// <summary>Runs <paramref name="work"/> on this thread and waits for it; its exception is thrown here as thrown there.</summary>
    public T Invoke<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    /// <summary>Closes the window opened ahead if the run did not take it (on this thread), so another may open.</summary>
    public void CloseEarly()
    {
        if (_taken || !_opened.Task.IsCompletedSuccessfully)
            return;
        _taken = true;
        _opened.Task.Result.Dispose();
    }

    private static bool SameWindow(WindowOptions a, WindowOptions b) =>
        a.Width == b.Width && a.Height == b.Height && a.Fullscreen == b.Fullscreen && a.Title == b.Title
        && a.TargetFrameRate == b.TargetFrameRate && a.VSyncCount == b.VSyncCount && a.Hidden == b.Hidden
        && a.KeepsFrameForScreenshot == b.KeepsFrameForScreenshot;

    private void Serve()
    {
        try
        {
            _opened.SetResult(WindowStart.Open(Early()));
        }
        catch (Exception e)
        {
            _opened.SetException(e);
        }

        try
        {
            foreach (var work in _work.GetConsumingEnumerable())
                work();
        }
        finally
        {
            // Windows a host took over were closed with it; the rest were never shown.
            if (_opened.Task.IsCompletedSuccessfully)
                _opened.Task.Result.Dispose();
            foreach (var window in _windows)
                window.Dispose();
        }
    }
}
