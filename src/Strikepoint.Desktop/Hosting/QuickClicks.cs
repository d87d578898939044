using System.Runtime.InteropServices;
using Raylib_cs;

namespace Strikepoint.Desktop.Hosting;

/// <summary>
/// Keeps a left click whose press and release fall within one frame. The window library only keeps
/// the button's state at the end of a frame, so such a click leaves no trace there; X reports every
/// press as a raw input event, which a second connection of our own can watch. A raw press that the
/// window library has not matched with a press of its own within a frame was such a click: it is
/// shown as a press in one frame and a release in the next, so the UI sees a whole click.
/// Linux with X11 only; elsewhere (or without the XInput2 extension) nothing changes.
/// </summary>
internal sealed unsafe partial class QuickClicks : IDisposable
{
    const int GenericEvent = 35, XiRawButtonPress = 15, XiAllMasterDevices = 1, LeftButton = 1;

    IntPtr display;
    readonly int xiOpcode;
    readonly byte* xevent = (byte*)NativeMemory.AllocZeroed(192); // an XEvent, read again every frame
    int waiting;      // raw presses from the last frame that no press of the window library matched
    int credit;       // presses the window library saw before their raw event arrived
    int creditFrames; // how long that credit has waited; it lapses, so one lost raw event costs one click at most
    bool releaseNext;

    QuickClicks(IntPtr display, int xiOpcode)
    {
        this.display = display;
        this.xiOpcode = xiOpcode;
    }

    /// <summary>Watches the display's raw button presses, or gives null where that is not possible.</summary>
    public static QuickClicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            IntPtr d = XOpenDisplay(null);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 0;
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new QuickClicks(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The left button's state to report this frame, given the window library's.</summary>
    public bool Left(bool down, bool pressed)
    {
        int fresh = DrainLeftPresses();
        if (!Raylib.IsWindowFocused() || !Raylib.IsCursorOnScreen()) fresh = 0; // a click on another window
        if (pressed) credit = Math.Min(credit + 1, 2);

        int matched = Math.Min(credit, waiting);
        waiting -= matched;
        credit -= matched;
        matched = Math.Min(credit, fresh);
        fresh -= matched;
        credit -= matched;
        creditFrames = credit == 0 ? 0 : creditFrames + 1;
        if (creditFrames > 3) credit = creditFrames = 0;

        bool quick = waiting > 0 && !down && !releaseNext;
        waiting = Math.Min(fresh, 1);
        if (releaseNext)
        {
            releaseNext = false;
            return false;
        }
        if (!quick) return down;
        releaseNext = true;
        return true;
    }

    int DrainLeftPresses()
    {
        if (display == IntPtr.Zero) return 0;
        int presses = 0;
        while (XPending(display) > 0)
        {
            XNextEvent(display, xevent);
            // An XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
            if (*(int*)xevent != GenericEvent || *(int*)(xevent + 32) != xiOpcode) continue;
            if (XGetEventData(display, xevent) == 0) continue;
            byte* raw = *(byte**)(xevent + 48);
            // An XIRawEvent: detail (the button) at 56.
            if (*(int*)(xevent + 36) == XiRawButtonPress && raw != null && *(int*)(raw + 56) == LeftButton) presses++;
            XFreeEventData(display, xevent);
        }
        return presses;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
        NativeMemory.Free(xevent);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, byte* xevent);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, byte* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
