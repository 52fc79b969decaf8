using Honeyloft.Desktop.Art;
using Raylib_cs;

namespace Honeyloft.Desktop;

/// <summary>The window's icon: one of the game's own cakes.</summary>
internal static class WindowIcon
{
    public static void Apply()
    {
        Image icon = SpriteArt.Render("Sprites/Cakes", 0);
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageResize(ref icon, 64, 64);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }
}
