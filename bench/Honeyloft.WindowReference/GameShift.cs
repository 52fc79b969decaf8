using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

/// <summary>
/// A running shift with the game's own inventory: its pictures (from the game's picture folder) at
/// their own sizes, 30 objects (the café, three customers of four layers with their order bubbles and
/// wanted cakes, the counter, the animated belt with five cakes riding it, the clock and coin icons and
/// the pause button), bilinear without mipmaps. Drawn whole every frame, or, as a program that keeps
/// its canvas would, only the belt strip where things move, copied to the window by itself.
/// </summary>
internal static partial class GameShift
{
    private const int Width = 640;
    private const int Height = 1136;
    private const float BeltY = -400;

    private sealed record Thing(Texture2D[] Frames, Vector2 Centre, Vector2 Size, bool Rides);

    public static int Run(string folder, int frames, bool movingPixelsOnly)
    {
        var loaded = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        Texture2D Picture(string sheet, int index)
        {
            string name = $"Sprites-{sheet}-{index}.png";
            if (!loaded.TryGetValue(name, out Texture2D t))
            {
                t = GamePictures.Load(Path.Combine(folder, name));
                loaded[name] = t;
            }
            return t;
        }
        var things = new List<Thing>();
        void Add(string sheet, int index, float x, float y, float w = 0, float h = 0, bool rides = false)
        {
            Texture2D t = Picture(sheet, index);
            things.Add(new Thing([t], new Vector2(x, y), new Vector2(w > 0 ? w : t.Width, h > 0 ? h : t.Height), rides));
        }

        Add("Backgrounds", 0, 0, 0);
        float[] places = [-225, -75, 75];
        for (int c = 0; c < places.Length; c++)
        {
            float x = places[c];
            Add("PlayerBody", 0, x, 60);
            Add("PlayerMaleBottoms", 0, x, 60);
            Add("PlayerMaleTops", c, x, 60);
            Add("PlayerHairMale", c * 3, x, 60);
            Add("Bubble", 0, x, 232, 124, 104);
            Add("Cakes", c * 2, x, 240, 72, 64);
        }
        Add("Counter", 0, 0, -150);
        Texture2D[] belt = Enumerable.Range(0, 8).Select(i => Picture("Conveyor", i)).ToArray();
        things.Add(new Thing(belt, new Vector2(0, BeltY), new Vector2(belt[0].Width, belt[0].Height), false));
        for (int c = 0; c < 5; c++)
        {
            Add("Cakes", c, -320 + c * 150, BeltY + 10, rides: true);
        }
        Add("Icons", 18, -112, 515);
        Add("Icons", 0, -272, 431);
        Add("Button", 2, 262, 500, 88, 88);
        Add("Icons", 1, 262, 500, 55, 55);

        // The strip where the belt and its cakes move, in canvas pixels (top left origin).
        int stripTop = (int)(Height / 2f - (BeltY + 50)), stripHeight = 100;

        RenderTexture2D canvas = Raylib.LoadRenderTexture(Width, Height);
        Raylib.SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);
        var pacing = new Pacing();
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            float ride = frame * 0.5f % 150f;
            int beltFrame = frame / 5 % belt.Length;
            // The first frames fill every buffer the window swaps between.
            bool whole = !movingPixelsOnly || frame < 3;
            Raylib.BeginTextureMode(canvas);
            if (!whole)
            {
                Raylib.BeginScissorMode(0, stripTop, Width, stripHeight);
            }
            Raylib.ClearBackground(new Color(255, 246, 226, 255));
            foreach (Thing t in things)
            {
                Vector2 centre = new(t.Centre.X + (t.Rides ? ride : 0) + Width / 2f, Height / 2f - t.Centre.Y);
                if (!whole && (centre.Y + t.Size.Y / 2 < stripTop || centre.Y - t.Size.Y / 2 > stripTop + stripHeight))
                {
                    continue;
                }
                Texture2D texture = t.Frames.Length > 1 ? t.Frames[beltFrame] : t.Frames[0];
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
                    new Rectangle(centre - t.Size / 2, t.Size), Vector2.Zero, 0, Color.White);
            }
            if (!whole)
            {
                Raylib.EndScissorMode();
            }
            Raylib.EndTextureMode();

            Raylib.BeginDrawing();
            if (whole)
            {
                Raylib.DrawTexturePro(canvas.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, Width, Height), Vector2.Zero, 0, Color.White);
            }
            else
            {
                Rlgl.DrawRenderBatchActive();
                int y = Height - stripTop - stripHeight;
                Rlgl.BindFramebuffer(0x8CA8, canvas.Id);
                Rlgl.BindFramebuffer(0x8CA9, 0);
                BlitFramebuffer(0, y, Width, y + stripHeight, 0, y, Width, y + stripHeight, 0x4000);
                Rlgl.BindFramebuffer(0x8D40, 0);
            }
            Raylib.EndDrawing();
            pacing.Wait();
        }
        Raylib.UnloadRenderTexture(canvas);
        foreach (Texture2D t in loaded.Values)
        {
            Raylib.UnloadTexture(t);
        }
        Raylib.CloseWindow();
        return 0;
    }

    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);
}
