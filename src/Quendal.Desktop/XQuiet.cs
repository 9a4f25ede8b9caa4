using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quendal.Desktop;

/// <summary>
/// Errors on one of our own X connections, ignored while it walks other programs' windows: a
/// window can go between listing it and asking about it, and Xlib's default answer to that error
/// ends the process. Errors on any other connection go to the handler that was there before.
/// </summary>
internal static partial class XQuiet
{
    private static readonly Lock Gate = new();

    // Xlib's error handler is one per process and takes no context: the connection walked and the
    // handler it replaced are kept here while a walk runs.
    private static IntPtr walking;
    private static unsafe delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> replaced;

    /// <summary>Runs <paramref name="walk"/> on <paramref name="display"/> with its errors ignored, every answer in before the handler goes back.</summary>
    public static unsafe T While<T>(IntPtr display, Func<IntPtr, T> walk)
    {
        lock (Gate)
        {
            walking = display;
            replaced = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnError);
            try
            {
                T result = walk(display);
                _ = XSync(display, 0);
                return result;
            }
            finally
            {
                XSetErrorHandler((IntPtr)replaced);
                walking = IntPtr.Zero;
            }
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe int OnError(IntPtr display, IntPtr error) =>
        display == walking ? 0 : replaced != null ? replaced(display, error) : 0;

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);
}
