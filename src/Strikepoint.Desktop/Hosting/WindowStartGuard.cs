using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Strikepoint.Desktop.Hosting;

/// <summary>
/// The native window library crashes the process (a segmentation fault) when the window system
/// fails under it half-way through start-up, which no check beforehand can rule out (the display
/// can go away between our look and its own). While the window opens, a crash on this thread
/// prints a message and exits with the usage code instead; any other thread's fault goes to the
/// runtime's own handler as before. Linux only; elsewhere it does nothing.
/// </summary>
internal static unsafe class WindowStartGuard
{
    const int Sigsegv = 11, Sigbus = 7, SaSiginfo = 4;
    const int SigactionSize = 152; // glibc's struct sigaction on 64-bit Linux

    static delegate* unmanaged[Cdecl]<int, byte*, nint, nint> write;
    static delegate* unmanaged[Cdecl]<int, void> exitNow;
    static delegate* unmanaged[Cdecl]<nint> pthreadSelf;
    static delegate* unmanaged[Cdecl]<int, byte*, byte*, int> sigaction;
    static byte* message;
    static int messageLength, exitCode;
    static nint guardedThread;
    static byte* previousSegv, previousBus; // native memory: the handler reads no managed objects
    static bool armed;

    /// <summary>Runs <paramref name="start"/>; a native crash inside it on this thread ends the process with <paramref name="code"/> after printing <paramref name="text"/>.</summary>
    public static void Run(Action start, string text, int code)
    {
        if (!OperatingSystem.IsLinux() || !Arm(text, code))
        {
            start();
            return;
        }
        try { start(); }
        finally { Disarm(); }
    }

    static bool Arm(string text, int code)
    {
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)
            || !NativeLibrary.TryGetExport(libc, "write", out var w)
            || !NativeLibrary.TryGetExport(libc, "_exit", out var x)
            || !NativeLibrary.TryGetExport(libc, "pthread_self", out var p)
            || !NativeLibrary.TryGetExport(libc, "sigaction", out var s))
            return false;
        write = (delegate* unmanaged[Cdecl]<int, byte*, nint, nint>)w;
        exitNow = (delegate* unmanaged[Cdecl]<int, void>)x;
        pthreadSelf = (delegate* unmanaged[Cdecl]<nint>)p;
        sigaction = (delegate* unmanaged[Cdecl]<int, byte*, byte*, int>)s;

        // Everything the handler touches is ready before it can run: it may only make raw calls.
        var bytes = Encoding.UTF8.GetBytes(text + "\n");
        if (message != null) NativeMemory.Free(message);
        message = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(message, bytes.Length));
        messageLength = bytes.Length;
        exitCode = code;
        guardedThread = pthreadSelf();
        // Compiled and bound now, by one call that does nothing, rather than inside the handler.
        ((delegate* unmanaged[Cdecl]<int, nint, nint, void>)&OnCrash)(0, 0, 0);

        if (previousSegv == null)
        {
            previousSegv = (byte*)NativeMemory.AllocZeroed(SigactionSize);
            previousBus = (byte*)NativeMemory.AllocZeroed(SigactionSize);
        }
        byte* action = stackalloc byte[SigactionSize];
        new Span<byte>(action, SigactionSize).Clear();
        *(delegate* unmanaged[Cdecl]<int, nint, nint, void>*)action = &OnCrash;
        // On the faulting thread's own stack (no alternate stack): the handler has room to run there.
        *(int*)(action + 8 + 128) = SaSiginfo; // after the handler and the 128-byte mask
        if (sigaction(Sigsegv, action, previousSegv) != 0) return false;
        if (sigaction(Sigbus, action, previousBus) != 0)
        {
            sigaction(Sigsegv, previousSegv, null);
            return false;
        }
        armed = true;
        return true;
    }

    static void Disarm()
    {
        if (!armed) return;
        armed = false;
        sigaction(Sigsegv, previousSegv, null);
        sigaction(Sigbus, previousBus, null);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnCrash(int signal, nint info, nint context)
    {
        if (signal == 0)
        {
            write(2, message, 0); // the warm-up call: each native call once, to no effect
            sigaction(Sigsegv, null, null);
            return;
        }
        if (pthreadSelf() == guardedThread)
        {
            write(2, message, messageLength);
            exitNow(exitCode);
        }
        // Another thread's fault is none of ours: put the previous handlers back and return, so the
        // faulting instruction runs again under them (the runtime turns its own faults into exceptions).
        sigaction(Sigsegv, previousSegv, null);
        sigaction(Sigbus, previousBus, null);
    }
}
