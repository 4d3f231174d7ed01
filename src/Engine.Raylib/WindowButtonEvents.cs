using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The window's mouse button presses and releases, each with its place, read from the X event queue just before
/// Raylib polls it. Raylib keeps only the state at the end of a poll, so a click that starts and ends between two
/// polls would never be seen there. Without X and GLX (another platform, an EGL context) it sees nothing and the
/// input falls back to Raylib's state alone. Main thread only.
/// </summary>
internal sealed unsafe class WindowButtonEvents : IDisposable
{
    // Events kept while no frame reads them (a paused game); older ones beyond this are dropped.
    const int MaxQueued = 256;
    const int ButtonPress = 4, ButtonRelease = 5;
    // Offsets in Xlib's XButtonEvent on 64-bit Linux.
    const int XOffset = 64, YOffset = 68, ButtonOffset = 84;

    readonly nint _display;
    readonly Queue<WindowButtonEvent> _events = new();
    GCHandle _self;

    public WindowButtonEvents()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _display = NativeMethods.glXGetCurrentDisplay(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _display = 0; }
        if (_display != 0) _self = GCHandle.Alloc(this);
    }

    /// <summary>Whether events are read from the window system; otherwise only Raylib's state is there.</summary>
    public bool available => _display != 0;

    /// <summary>Main thread, right before Raylib polls: notes every button event waiting in the queue, leaving them there.</summary>
    public void Collect()
    {
        if (_display == 0) return;
        NativeMethods.XCheckIfEvent(_display, out _, &Note, GCHandle.ToIntPtr(_self));
    }

    /// <summary>Takes the oldest event noted since the last call.</summary>
    public bool TryTake(out WindowButtonEvent buttonEvent) => _events.TryDequeue(out buttonEvent);

    // Called by Xlib for each queued event; it must not call back into Xlib. False keeps the event in the queue.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Note(nint display, byte* xEvent, nint self)
    {
        int type = *(int*)xEvent;
        if (type != ButtonPress && type != ButtonRelease) return 0;
        int button = ButtonFromX(*(uint*)(xEvent + ButtonOffset));
        if (button < 0) return 0;
        var events = (WindowButtonEvents)GCHandle.FromIntPtr(self).Target!;
        if (events._events.Count >= MaxQueued) events._events.Dequeue();
        events._events.Enqueue(new WindowButtonEvent(button, type == ButtonPress, *(int*)(xEvent + XOffset), *(int*)(xEvent + YOffset)));
        return 0;
    }

    // X numbers left, middle, right as 1, 2, 3 (4 to 7 are the wheel); the engine 0, 2, 1.
    static int ButtonFromX(uint button) => button switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };

    public void Dispose()
    {
        if (_self.IsAllocated) _self.Free();
    }
}

/// <summary>A press or release of mouse button <see cref="Button"/> (0 left, 1 right, 2 middle) at a window point (top-left origin).</summary>
internal readonly record struct WindowButtonEvent(int Button, bool Pressed, int X, int Y);
