using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Strikepoint.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened at all. The native window library crashes the process when it
/// cannot start (no display, no OpenGL on it), so we ask the display ourselves first and stop with a
/// message instead. The same look tells us the screen's size. Whether the display makes an OpenGL 3.3
/// context is asked only when the window did not open: a trial context ahead of it loads the
/// graphics driver twice, the slowest part of start-up.
/// </summary>
internal static unsafe partial class DisplayCheck
{
    /// <summary>
    /// True when the display takes an OpenGL window; <paramref name="screen"/> is then the size of the
    /// screen the window opens on (0 x 0 where we cannot tell, off X11). The connection it made is
    /// kept in <paramref name="held"/> until the window is open: the display server answers the next
    /// client slower while it drops one (about 50 ms under Xvfb), so dispose it after the window opens.
    /// </summary>
    public static bool CanOpenWindow(out string reason, out (int Width, int Height) screen, out HeldDisplay held)
    {
        reason = "";
        screen = (0, 0);
        held = default;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 }
                ? "no X display is set (DISPLAY is empty; the window needs X11 or XWayland)"
                : "no display is available (DISPLAY is not set)";
            return false;
        }
        IntPtr d;
        try { d = XOpenDisplay(null); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 libraries (libX11) are not installed";
            return false;
        }
        if (d == IntPtr.Zero)
        {
            reason = $"cannot connect to the display {display}";
            return false;
        }
        int scr = XDefaultScreen(d);
        screen = (XDisplayWidth(d, scr), XDisplayHeight(d, scr));
        if (XQueryExtension(d, "GLX", out _, out _, out _) == 0)
        {
            XCloseDisplay(d);
            reason = $"the display {display} has no OpenGL support (its GLX extension is missing)";
            return false;
        }
        held = new HeldDisplay(d);
        return true;
    }

    /// <summary>
    /// Why a window that did not open could not: the display's OpenGL asked as the window library asks
    /// it (a 3.3 core context made and dropped). Empty when the display takes such a context after all.
    /// </summary>
    public static string WhyNoGl33()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return "";
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        IntPtr d;
        try { d = XOpenDisplay(null); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return "the X11 libraries (libX11) are not installed"; }
        if (d == IntPtr.Zero) return $"cannot connect to the display {display}";
        try { return CanMakeGl33(d, XDefaultScreen(d), display, out var reason) ? "" : reason; }
        finally { XCloseDisplay(d); }
    }

    /// <summary>The check's display connection, kept open until the window has its own.</summary>
    public readonly struct HeldDisplay : IDisposable
    {
        readonly IntPtr display;
        internal HeldDisplay(IntPtr display) => this.display = display;
        public void Dispose()
        {
            if (display != IntPtr.Zero) XCloseDisplay(display);
        }
    }

    // GLX constants (GL/glx.h, GL/glxext.h).
    const int GlxDrawableType = 0x8010, GlxWindowBit = 0x1, GlxRenderType = 0x8011, GlxRgbaBit = 0x1,
        GlxDoubleBuffer = 5, GlxContextMajor = 0x2091, GlxContextMinor = 0x2092,
        GlxProfileMask = 0x9126, GlxCoreProfileBit = 0x1;

    static int xErrors;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int CountXError(IntPtr display, IntPtr errorEvent)
    {
        xErrors++;
        return 0;
    }

    /// <summary>Makes (and drops) a 3.3 core context as the window library will, with X errors counted instead of fatal.</summary>
    static bool CanMakeGl33(IntPtr d, int scr, string display, out string reason)
    {
        try
        {
            if (glXQueryVersion(d, out int major, out int minor) == 0 || major < 1 || (major == 1 && minor < 3))
            {
                reason = $"the display {display} has too old an OpenGL (GLX 1.3 is needed)";
                return false;
            }
            int* attribs = stackalloc int[] { GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0 };
            IntPtr* configs = glXChooseFBConfig(d, scr, attribs, out int count);
            if (configs == null || count < 1)
            {
                if (configs != null) XFree(configs);
                reason = $"the display {display} offers no OpenGL window format";
                return false;
            }
            IntPtr config = configs[0];
            XFree(configs);

            var create = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)glXGetProcAddressARB("glXCreateContextAttribsARB");
            if (create == null)
            {
                reason = $"the display {display} cannot make an OpenGL 3.3 context";
                return false;
            }
            int* ctxAttribs = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxProfileMask, GlxCoreProfileBit, 0 };
            xErrors = 0;
            var previous = XSetErrorHandler(&CountXError);
            IntPtr context;
            try
            {
                context = create(d, config, IntPtr.Zero, 1, ctxAttribs);
                XSync(d, 0);
            }
            finally
            {
                XSetErrorHandler(previous);
            }
            if (context == IntPtr.Zero || xErrors > 0)
            {
                if (context != IntPtr.Zero) glXDestroyContext(d, context);
                reason = $"the display {display} cannot make an OpenGL 3.3 context";
                return false;
            }
            glXDestroyContext(d, context);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the OpenGL libraries (libGL) are not installed";
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(void* data);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryVersion(IntPtr display, out int major, out int minor);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr* glXChooseFBConfig(IntPtr display, int screen, int* attribs, out int count);

    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr glXGetProcAddressARB(string name);

    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);
}
