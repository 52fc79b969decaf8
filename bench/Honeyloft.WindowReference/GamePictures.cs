using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

/// <summary>
/// A plain program's start with the game's pictures: every PNG file of a folder loaded with raylib and
/// put on the GPU, bilinear and without mipmaps, and a first frame shown (the moment it reports), then
/// frames of a canvas shown as the game shows them.
/// </summary>
internal static class GamePictures
{
    public static int LoadAll(string folder, int frames)
    {
        var textures = new List<Texture2D>();
        foreach (string file in Directory.EnumerateFiles(folder, "*.png").Order(StringComparer.Ordinal))
        {
            textures.Add(Load(file));
        }
        Texture2D backdrop = textures.MaxBy(t => t.Width * t.Height);
        RenderTexture2D canvas = Raylib.LoadRenderTexture(640, 1136);
        Raylib.BeginTextureMode(canvas);
        Raylib.DrawTexture(backdrop, 0, 0, Color.White);
        Raylib.EndTextureMode();
        // The game's figure is taken with its first frame on the screen (it shows the menu before the
        // rest of its pictures are loaded), so this one is too: the first frame's present is work both do.
        Show(canvas);
        using (var self = Process.GetCurrentProcess())
        {
            double wall = (DateTime.Now - self.StartTime).TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"All {textures.Count} pictures are on the GPU {wall:0.000} s after the start, after {self.TotalProcessorTime.TotalSeconds:0.000} s of processor time."));
        }
        var pacing = new Pacing();
        for (int frame = 1; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            pacing.Wait();
            Show(canvas);
        }
        Raylib.UnloadRenderTexture(canvas);
        foreach (Texture2D t in textures)
        {
            Raylib.UnloadTexture(t);
        }
        Raylib.CloseWindow();
        return 0;
    }

    private static void Show(RenderTexture2D canvas)
    {
        Raylib.BeginDrawing();
        Raylib.DrawTexturePro(canvas.Texture, new Rectangle(0, 0, 640, -1136), new Rectangle(0, 0, 640, 1136), Vector2.Zero, 0, Color.White);
        Raylib.EndDrawing();
    }

    public static Texture2D Load(string file)
    {
        Image image = Raylib.LoadImage(file);
        Texture2D texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}
