using System.Runtime.InteropServices;

namespace Honeyloft.Desktop.Rendering;

/// <summary>How the window's buffers reach the screen, as far as the driver tells.</summary>
internal enum PresentPath
{
    /// <summary>Every present swaps, and nothing is known of what the next back buffer holds: the whole canvas is copied each time.</summary>
    Swap,

    /// <summary>Every present swaps, and the driver reports the age of each back buffer (EXT_buffer_age).</summary>
    SwapWithAge,

    /// <summary>
    /// GLX_MESA_copy_sub_buffer: a region of the back buffer is copied to the window without a swap, and
    /// the back buffer keeps its pixels, so only what changed has to reach either.
    /// </summary>
    CopyRegions,
}

/// <summary>
/// What the GL context of the window offers for presenting less than the whole canvas, asked of GLX or
/// EGL, whichever made the current context. Nothing found (another system, a driver without the
/// extensions) leaves the plain swap of the whole canvas, which is right on every driver.
/// </summary>
internal sealed unsafe class WindowBuffers
{
    private const int GlxBackBufferAge = 0x20F4;
    private const int EglDraw = 0x3059;
    private const int EglExtensions = 0x3055;
    private const int EglBufferAge = 0x313D;

    private readonly nint _display;
    private readonly nint _drawable;
    private readonly delegate* unmanaged<nint, nint, int, uint*, void> _glxQueryDrawable;
    private readonly delegate* unmanaged<nint, nint, int, int*, uint> _eglQuerySurface;
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> _copySubBuffer;

    private WindowBuffers(PresentPath path, string api)
    {
        Path = path;
        Api = api;
    }

    private WindowBuffers(PresentPath path, string api, nint display, nint drawable,
        delegate* unmanaged<nint, nint, int, uint*, void> glxQueryDrawable,
        delegate* unmanaged<nint, nint, int, int*, uint> eglQuerySurface,
        delegate* unmanaged<nint, nint, int, int, int, int, void> copySubBuffer)
        : this(path, api)
    {
        _display = display;
        _drawable = drawable;
        _glxQueryDrawable = glxQueryDrawable;
        _eglQuerySurface = eglQuerySurface;
        _copySubBuffer = copySubBuffer;
    }

    public PresentPath Path { get; }

    /// <summary>Which interface answered, for the log.</summary>
    public string Api { get; }

    public static WindowBuffers Plain { get; } = new(PresentPath.Swap, "none");

    /// <summary>
    /// Asks the current context's interface; <paramref name="wanted"/> (a test's choice) caps the path
    /// taken at one the driver offers.
    /// </summary>
    public static WindowBuffers Detect(PresentPath wanted = PresentPath.CopyRegions)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return Plain;
        }
        try
        {
            return FromGlx(wanted) ?? FromEgl(wanted) ?? Plain;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or BadImageFormatException)
        {
            return Plain;
        }
    }

    private static WindowBuffers? FromGlx(PresentPath wanted)
    {
        if (!TryLoad(out nint lib, "libGL.so.1", "libGLX.so.0") || !NativeLibrary.TryLoad("libX11.so.6", out nint x11))
        {
            return null;
        }
        var currentContext = (delegate* unmanaged<nint>)Export(lib, "glXGetCurrentContext");
        if (currentContext == null || currentContext() == 0)
        {
            return null;
        }
        var currentDisplay = (delegate* unmanaged<nint>)Export(lib, "glXGetCurrentDisplay");
        var currentDrawable = (delegate* unmanaged<nint>)Export(lib, "glXGetCurrentDrawable");
        var queryExtensions = (delegate* unmanaged<nint, int, nint>)Export(lib, "glXQueryExtensionsString");
        var defaultScreen = (delegate* unmanaged<nint, int>)Export(x11, "XDefaultScreen");
        var getProc = (delegate* unmanaged<byte*, nint>)Export(lib, "glXGetProcAddressARB");
        if (currentDisplay == null || currentDrawable == null || queryExtensions == null || defaultScreen == null || getProc == null)
        {
            return null;
        }
        nint display = currentDisplay(), drawable = currentDrawable();
        if (display == 0 || drawable == 0)
        {
            return null;
        }
        string extensions = Marshal.PtrToStringUTF8(queryExtensions(display, defaultScreen(display))) ?? string.Empty;
        if (wanted >= PresentPath.CopyRegions && Has(extensions, "GLX_MESA_copy_sub_buffer"))
        {
            nint copy = Proc(getProc, "glXCopySubBufferMESA");
            if (copy != 0)
            {
                return new WindowBuffers(PresentPath.CopyRegions, "GLX", display, drawable, null, null,
                    (delegate* unmanaged<nint, nint, int, int, int, int, void>)copy);
            }
        }
        if (wanted >= PresentPath.SwapWithAge && Has(extensions, "GLX_EXT_buffer_age"))
        {
            var queryDrawable = (delegate* unmanaged<nint, nint, int, uint*, void>)Export(lib, "glXQueryDrawable");
            if (queryDrawable != null)
            {
                return new WindowBuffers(PresentPath.SwapWithAge, "GLX", display, drawable, queryDrawable, null, null);
            }
        }
        return new WindowBuffers(PresentPath.Swap, "GLX");
    }

    private static WindowBuffers? FromEgl(PresentPath wanted)
    {
        if (!TryLoad(out nint lib, "libEGL.so.1"))
        {
            return null;
        }
        var currentContext = (delegate* unmanaged<nint>)Export(lib, "eglGetCurrentContext");
        if (currentContext == null || currentContext() == 0)
        {
            return null;
        }
        var currentDisplay = (delegate* unmanaged<nint>)Export(lib, "eglGetCurrentDisplay");
        var currentSurface = (delegate* unmanaged<int, nint>)Export(lib, "eglGetCurrentSurface");
        var queryString = (delegate* unmanaged<nint, int, nint>)Export(lib, "eglQueryString");
        var querySurface = (delegate* unmanaged<nint, nint, int, int*, uint>)Export(lib, "eglQuerySurface");
        if (currentDisplay == null || currentSurface == null || queryString == null || querySurface == null)
        {
            return null;
        }
        nint display = currentDisplay(), surface = currentSurface(EglDraw);
        string extensions = display == 0 ? string.Empty : Marshal.PtrToStringUTF8(queryString(display, EglExtensions)) ?? string.Empty;
        if (wanted >= PresentPath.SwapWithAge && surface != 0 && Has(extensions, "EGL_EXT_buffer_age"))
        {
            return new WindowBuffers(PresentPath.SwapWithAge, "EGL", display, surface, null, querySurface, null);
        }
        return new WindowBuffers(PresentPath.Swap, "EGL");
    }

    /// <summary>
    /// How many presents ago the back buffer about to be drawn was last shown: 1 the last one, 2 the one
    /// before; 0 when its contents are undefined (a new buffer) or the driver cannot say.
    /// </summary>
    public int BackBufferAge()
    {
        if (Path != PresentPath.SwapWithAge)
        {
            return 0;
        }
        if (_glxQueryDrawable != null)
        {
            uint age = 0;
            _glxQueryDrawable(_display, _drawable, GlxBackBufferAge, &age);
            return age > 64 ? 0 : (int)age;
        }
        int value = 0;
        return _eglQuerySurface(_display, _drawable, EglBufferAge, &value) != 0 && value is > 0 and <= 64 ? value : 0;
    }

    /// <summary>Copies a rectangle of the back buffer to the window (GL rows: from the bottom); the back buffer keeps its pixels.</summary>
    public void CopyToWindow(int x, int y, int width, int height)
    {
        if (_copySubBuffer == null)
        {
            throw new InvalidOperationException("The driver copies no regions to the window.");
        }
        _copySubBuffer(_display, _drawable, x, y, width, height);
    }

    private static bool Has(string extensions, string name) =>
        extensions.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains(name, StringComparer.Ordinal);

    private static bool TryLoad(out nint lib, params string[] names)
    {
        foreach (string name in names)
        {
            if (NativeLibrary.TryLoad(name, out lib))
            {
                return true;
            }
        }
        lib = 0;
        return false;
    }

    private static void* Export(nint lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out nint address) ? (void*)address : null;

    private static nint Proc(delegate* unmanaged<byte*, nint> getProc, string name)
    {
        byte[] bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            return getProc(p);
        }
    }
}
