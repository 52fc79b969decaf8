using System.Runtime.InteropServices;
using Raylib_cs;

namespace Honeyloft.Desktop.Rendering;

/// <summary>
/// The window's test mode, set by the environment of a test run: a marker colour filled into the back
/// buffer before every present (HONEYLOFT_TEST_PRESENT_MARKER=1), and the window's pixels as the X server
/// holds them written to a file when the run ends (HONEYLOFT_TEST_WINDOW_SHOT=FILE). Together they show
/// whether what the player sees is the canvas, whatever the buffers held before.
/// </summary>
internal static partial class WindowTestMode
{
    public static Color? Marker { get; } =
        Environment.GetEnvironmentVariable("HONEYLOFT_TEST_PRESENT_MARKER") == "1" ? new Color(255, 0, 255, 255) : null;

    /// <summary>
    /// The most the presenter may take of what the driver offers (HONEYLOFT_TEST_PRESENT_PATH=swap, age
    /// or regions), so that a test runs each path the driver has; by default all of it.
    /// </summary>
    public static PresentPath PresentPathWanted { get; } = Environment.GetEnvironmentVariable("HONEYLOFT_TEST_PRESENT_PATH") switch
    {
        "swap" => PresentPath.Swap,
        "age" => PresentPath.SwapWithAge,
        _ => PresentPath.CopyRegions,
    };

    public static string? WindowShot { get; } =
        Environment.GetEnvironmentVariable("HONEYLOFT_TEST_WINDOW_SHOT") is { Length: > 0 } file ? file : null;

    /// <summary>
    /// Seconds between log lines of where the process's memory is (HONEYLOFT_TEST_MEMORY_LOG=SECONDS),
    /// for the memory soak; none by default.
    /// </summary>
    public static double? MemoryLogSeconds { get; } =
        double.TryParse(Environment.GetEnvironmentVariable("HONEYLOFT_TEST_MEMORY_LOG"), System.Globalization.CultureInfo.InvariantCulture, out double s) && s > 0 ? s : null;

    private const int ZPixmap = 2;

    /// <summary>
    /// Reads the window's pixels back from the X server, over a connection of its own, after the last
    /// present has had time to arrive, and writes them as a PNG file.
    /// </summary>
    public static unsafe void SaveWindowPixels(string file, Action<string> log)
    {
        if (!OperatingSystem.IsLinux())
        {
            log("The window's pixels can be read back on X11 only.");
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Thread.Sleep(200);
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        nint display = XOpenDisplay(0);
        if (display == 0)
        {
            log("The X display could not be opened to read the window back.");
            return;
        }
        try
        {
            nint window = FindWindow(display, "Honeyloft", width, height);
            if (window == 0)
            {
                log("The window was not found on the X display to read it back.");
                return;
            }
            nint ximage = XGetImage(display, window, 0, 0, (uint)width, (uint)height, ~0UL, ZPixmap);
            if (ximage == 0)
            {
                log("The X server did not give the window's pixels.");
                return;
            }
            // XImage: width, height, xoffset, format (ints), data (pointer), byte order, bitmap unit, bit
            // order, pad, depth, bytes per line, bits per pixel (ints), then the red, green and blue masks.
            byte* data = *(byte**)(ximage + 16);
            int stride = *(int*)(ximage + 44), bits = *(int*)(ximage + 48);
            ulong redMask = *(ulong*)(ximage + 56);
            if (bits != 32 || redMask != 0xFF0000)
            {
                log($"The window's pixels are {bits}-bit with red mask {redMask:x}; only 32-bit BGRX is read back.");
                return;
            }
            Image image = Raylib.GenImageColor(width, height, Color.Black);
            byte* rgba = (byte*)image.Data;
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    byte* from = data + y * stride + x * 4;
                    byte* to = rgba + (y * width + x) * 4;
                    to[0] = from[2];
                    to[1] = from[1];
                    to[2] = from[0];
                    to[3] = 255;
                }
            }
            _ = XFree((nint)data);
            *(byte**)(ximage + 16) = null;
            _ = XFree(ximage);
            if (!Raylib.ExportImage(image, file))
            {
                log($"Could not write the window's pixels to {file}.");
            }
            Raylib.UnloadImage(image);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>The top-level window of that title and size (raylib does not hand out its X window).</summary>
    private static unsafe nint FindWindow(nint display, string title, int width, int height)
    {
        nint root = XDefaultRootWindow(display);
        if (XQueryTree(display, root, out _, out _, out nint* children, out uint count) == 0)
        {
            return 0;
        }
        try
        {
            for (uint i = 0; i < count; i++)
            {
                nint w = children[i];
                if (XFetchName(display, w, out nint name) == 0 || name == 0)
                {
                    continue;
                }
                string? found = Marshal.PtrToStringUTF8(name);
                _ = XFree(name);
                if (found == title && XGetWindowAttributes(display, w, out WindowAttributes a) != 0 && a.Width == width && a.Height == height)
                {
                    return w;
                }
            }
            return 0;
        }
        finally
        {
            if (children != null)
            {
                _ = XFree((nint)children);
            }
        }
    }

    /// <summary>The start of XWindowAttributes, with room for the rest.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct WindowAttributes
    {
        public int X, Y, Width, Height;
        private fixed byte _rest[256];
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint* children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(nint display, nint window, out nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowAttributes(nint display, nint window, out WindowAttributes attributes);

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);
}
