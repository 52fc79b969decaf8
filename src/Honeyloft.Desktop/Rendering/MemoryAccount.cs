using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Honeyloft.Desktop.Rendering;

/// <summary>
/// Where the process's memory is, as the game itself can tell: the managed heap, the C library's heap
/// (which raylib, the GL driver and SQLite allocate from) and the share of it the GPU's textures take
/// under a software renderer. The memory soak sets these beside the resident figures the system gives,
/// so that a growth can be put down to one of them.
/// </summary>
internal static partial class MemoryAccount
{
    /// <summary>One line for the log; the soak reads its figures by their names.</summary>
    public static string Line(SceneRenderer renderer)
    {
        GCMemoryInfo gc = GC.GetGCMemoryInfo();
        string line = string.Create(CultureInfo.InvariantCulture,
            $"Memory: managed heap {Mb(GC.GetTotalMemory(false))} MB (at the last collection {Mb(gc.HeapSizeBytes)} MB, committed {Mb(gc.TotalCommittedBytes)} MB, fragmented {Mb(gc.FragmentedBytes)} MB)");
        if (NativeHeap() is { } native)
        {
            line += string.Create(CultureInfo.InvariantCulture,
                $", native heap {Mb(native.InUse)} MB in use ({Mb(native.Free)} MB free but held)");
        }
        line += string.Create(CultureInfo.InvariantCulture,
            $", GPU textures {Mb(GpuBytes(renderer))} MB ({renderer.Pictures.OnGpu} pictures), {GC.GetTotalAllocatedBytes() / 1048576.0:0} MB allocated since the start, {GC.CollectionCount(2)} full collections");
        return line;
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// What the textures the game holds take: the pictures, the canvas with its depth buffer, and the
    /// font's atlas with its smaller copies.
    /// </summary>
    internal static long GpuBytes(SceneRenderer renderer)
    {
        long canvas = 2L * SceneRenderer.CanvasWidth * SceneRenderer.CanvasHeight * 4;
        Texture2D font = renderer.Text.LoadedFontTexture;
        long atlas = (long)font.Width * font.Height * 4 * 4 / 3;
        return renderer.Pictures.GpuBytes + canvas + atlas;
    }

    /// <summary>The C library's heap, where that is glibc (2.33 or later); null elsewhere.</summary>
    private static (long InUse, long Free)? NativeHeap()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        try
        {
            MallInfo2 m = mallinfo2();
            return ((long)(m.Uordblks + m.Hblkhd), (long)m.Fordblks);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [LibraryImport("libc.so.6")]
    private static partial MallInfo2 mallinfo2();
}
