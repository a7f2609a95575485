using System.Runtime.InteropServices;
using StackSiege.Platform.Logging;

namespace StackSiege.Desktop.Window;

/// <summary>
/// Xlib's own handler ends the process on any protocol error. When the window is destroyed from outside (a window
/// manager's kill, <c>xdotool windowclose</c>) the next frame's drawing into it fails with BadDrawable, and the game
/// would die before its quit path, with no word in its log. This handler takes such errors instead: it notes the
/// first one in the log and tells the window its surface is gone, so the run ends the way closing the window does.
/// Nothing happens where there is no libX11 (Windows, macOS, Wayland without X).
/// </summary>
internal sealed unsafe class X11ErrorGuard : IDisposable
{
    private const string Library = "libX11.so.6";

    private readonly nint _library;
    private readonly delegate* unmanaged[Cdecl]<nint, nint> _setErrorHandler;
    private readonly XErrorHandler? _handler;
    private readonly nint _handlerPointer;
    private nint _previous;
    private bool _installed;

    public X11ErrorGuard()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Library, out _library))
        {
            return;
        }

        if (!NativeLibrary.TryGetExport(_library, "XSetErrorHandler", out var set))
        {
            return;
        }

        _setErrorHandler = (delegate* unmanaged[Cdecl]<nint, nint>)set;
        // Kept in a field: the native side holds only the pointer, and a collected delegate would crash on the next error.
        _handler = OnError;
        _handlerPointer = Marshal.GetFunctionPointerForDelegate(_handler);
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XErrorHandler(nint display, nint errorEvent);

    /// <summary>An X error has come in since the guard was installed: the window's surface is gone.</summary>
    public bool SurfaceLost { get; private set; }

    /// <summary>Puts the handler in place; again after each frame, since the window library swaps in its own for a while.</summary>
    public void Install()
    {
        if (_setErrorHandler == null)
        {
            return;
        }

        var previous = _setErrorHandler(_handlerPointer);
        if (!_installed)
        {
            _previous = previous;
            _installed = true;
        }
    }

    public void Dispose()
    {
        if (_installed && _setErrorHandler != null)
        {
            _setErrorHandler(_previous);
            _installed = false;
        }

        if (_library != 0)
        {
            NativeLibrary.Free(_library);
        }
    }

    private int OnError(nint display, nint errorEvent)
    {
        if (!SurfaceLost)
        {
            SurfaceLost = true;
            // XErrorEvent: type, display, resourceid, serial, then the error code as one byte.
            var code = errorEvent == 0 ? 0 : Marshal.ReadByte(errorEvent, 4 + 4 + 3 * nint.Size);
            Debug.LogWarning($"The game window's surface went away (X error {code}); ending the run as if the window were closed.");
        }

        return 0;
    }
}
