using System.Runtime.InteropServices;

namespace Honeyloft.Desktop.Rendering;

/// <summary>raylib's GL layer where the binding's own declaration is incomplete.</summary>
internal static partial class NativeGl
{
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int AnyFramebuffer = 0x8D40;
    private const int ColourBufferBit = 0x4000;

    /// <summary>
    /// Copies a rectangle of a framebuffer's colour pixels into the window's, unscaled. Rows count from
    /// the bottom, as GL counts them.
    /// </summary>
    public static void Blit(uint framebuffer, int x, int y, int width, int height, int toX, int toY)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.BindFramebuffer(ReadFramebuffer, framebuffer);
        Raylib_cs.Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(x, y, x + width, y + height, toX, toY, toX + width, toY + height, ColourBufferBit);
        Raylib_cs.Rlgl.BindFramebuffer(AnyFramebuffer, 0);
    }

    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);
}
