using System.Runtime.InteropServices;

namespace Emberhop.Desktop;

/// <summary>
/// Left-button presses whose release came before the window polled its events: a touchpad tap or a very
/// quick click. raylib keeps only the button's state at each poll, so such a click leaves no trace there.
/// On X11 the window's event queue is looked through, without taking anything from it, just before each
/// poll. Elsewhere (or when the queue cannot be reached) there is nothing to count.
/// </summary>
internal sealed unsafe class QuickClicks
{
    private const int ButtonPress = 4, QueuedAfterReading = 1;
    // XButtonEvent on LP64: type at 0, button at 84.
    private const int ButtonOffset = 84;

    private readonly nint _display;
    private readonly delegate* unmanaged<nint, int, int> _eventsQueued;
    private readonly delegate* unmanaged<nint, byte*, delegate* unmanaged<nint, byte*, nint, int>, nint, int> _checkIfEvent;
    private int _presses;

    private QuickClicks(nint display, nint eventsQueued, nint checkIfEvent)
    {
        _display = display;
        _eventsQueued = (delegate* unmanaged<nint, int, int>)eventsQueued;
        _checkIfEvent = (delegate* unmanaged<nint, byte*, delegate* unmanaged<nint, byte*, nint, int>, nint, int>)checkIfEvent;
    }

    /// <summary>The counter for the window's X connection; null when there is none (call once the window is open).</summary>
    public static QuickClicks? Open()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) return null; // the event layout below is LP64's
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var current)
            || !NativeLibrary.TryGetExport(x11, "XEventsQueued", out var queued)
            || !NativeLibrary.TryGetExport(x11, "XCheckIfEvent", out var check)) return null;
        // The display of the current GL context is the connection the window's events arrive on.
        nint display = ((delegate* unmanaged<nint>)current)();
        return display == 0 ? null : new QuickClicks(display, queued, check);
    }

    /// <summary>
    /// Counts the left presses waiting in the queue; call right before the window polls its events, which then
    /// takes them all, so no press is counted twice.
    /// </summary>
    public void CountWaiting()
    {
        int presses = 0;
        byte* unused = stackalloc byte[192]; // an XEvent; filled only on a match, and the predicate never matches
        _eventsQueued(_display, QueuedAfterReading);
        _checkIfEvent(_display, unused, &Look, (nint)(&presses));
        _presses += presses;
    }

    // Called by Xlib for each queued event; it must not call Xlib, and by never matching it leaves the queue as it is.
    [UnmanagedCallersOnly]
    private static int Look(nint display, byte* xevent, nint presses)
    {
        if (*(int*)xevent == ButtonPress && *(uint*)(xevent + ButtonOffset) == 1) (*(int*)presses)++;
        return 0;
    }

    /// <summary>The presses counted since the last call.</summary>
    public int Take()
    {
        int n = _presses;
        _presses = 0;
        return n;
    }
}
