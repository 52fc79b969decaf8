// A bare Raylib-cs program, the yardstick of the window benchmark (bench/window-side-by-side.sh).
//
//   honeyloft-window-reference shift [--frames N]   the sprites of a running shift, the whole canvas
//                                                    drawn again every frame, as a plain program would
//                                                    (43 blobs, a 640 × 150 belt, mipmapped trilinear)
//   honeyloft-window-reference game-shift --pictures DIR [--frames N]
//                                                    a running shift as the game has it: its own pictures
//                                                    from DIR at their own sizes, 31 objects, bilinear
//                                                    without mipmaps, the whole canvas drawn every frame
//   honeyloft-window-reference moving-pixels --pictures DIR [--frames N]
//                                                    the same shift, but each frame redraws and copies to
//                                                    the window only the belt strip, where things move
//   honeyloft-window-reference pictures --pictures DIR [--frames N]
//                                                    loads every PNG in DIR onto the GPU (as the game's
//                                                    start does) and shows a first frame, says when,
//                                                    then shows the other frames of N
//   honeyloft-window-reference one-frame            opens the game's window, shows one frame, exits
//
// It opens the same window as the game (640 × 1136, resizable, paced to 60 frames a second by
// sleeping) so that what the two cost can be set side by side.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

const int Width = 640;
const int Height = 1136;

string mode = args.Length > 0 ? args[0] : "shift";
int frames = 600;
string? pictures = null;
for (int i = 1; i < args.Length - 1; i++)
{
    if (args[i] == "--frames")
    {
        frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    }
    else if (args[i] == "--pictures")
    {
        pictures = args[i + 1];
    }
}
if (mode is not ("shift" or "one-frame" or "game-shift" or "moving-pixels" or "pictures")
    || (mode is "game-shift" or "moving-pixels" or "pictures" && (pictures is null || !Directory.Exists(pictures))))
{
    Console.Error.WriteLine("usage: honeyloft-window-reference shift [--frames N] | one-frame | game-shift|moving-pixels|pictures --pictures DIR [--frames N]");
    return 2;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
Raylib.InitWindow(Width, Height, "Honeyloft reference");
Raylib.SetTargetFPS(0);

if (mode == "one-frame")
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(255, 246, 226, 255));
    Raylib.EndDrawing();
    Raylib.CloseWindow();
    return 0;
}

if (mode == "pictures")
{
    return GamePictures.LoadAll(pictures!, frames);
}
if (mode is "game-shift" or "moving-pixels")
{
    return GameShift.Run(pictures!, frames, movingPixelsOnly: mode == "moving-pixels");
}

// The pictures of a running shift at their sizes: the café behind everything, four customers of
// five layers each with an order bubble and its cake, the counter, the belt with six cakes on it,
// the day plaque and the earnings bar with their icons, and the pause button.
var sprites = new List<(Texture2D Texture, Vector2 Centre, bool Moves)>();
Texture2D Picture(int w, int h, float cover, Color colour)
{
    Image image = Raylib.GenImageColor(w, h, cover >= 1f ? colour : Color.Blank);
    if (cover < 1f)
    {
        // A blob filling about the given share of the picture; the rest is transparent.
        float r = MathF.Sqrt(cover * w * h / MathF.PI);
        Raylib.ImageDrawCircle(ref image, w / 2, h / 2, (int)MathF.Min(r, MathF.Max(w, h) / 2f), colour);
    }
    Texture2D t = Raylib.LoadTextureFromImage(image);
    Raylib.UnloadImage(image);
    Raylib.GenTextureMipmaps(ref t);
    Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
    return t;
}
void Add(int w, int h, float cover, Color colour, float x, float y, bool moves = false) =>
    sprites.Add((Picture(w, h, cover, colour), new Vector2(x + Width / 2f, Height / 2f - y), moves));

Add(640, 1136, 1f, new Color(240, 214, 180, 255), 0, 0);
foreach (float x in new[] { -220f, -60f, 80f, 240f })
{
    for (int layer = 0; layer < 5; layer++)
    {
        Add(120, 220, 0.35f - layer * 0.05f, new Color(120 + layer * 20, 90, 80, 255), x, 20);
    }
    Add(124, 104, 0.8f, Color.White, x, 192);
    Add(72, 64, 0.7f, Color.Pink, x, 200);
}
Add(640, 260, 0.95f, new Color(150, 100, 70, 255), 0, -150);
Add(640, 150, 0.95f, new Color(90, 90, 100, 255), 0, -400);
for (int c = 0; c < 6; c++)
{
    Add(90, 80, 0.7f, new Color(200, 60 + c * 30, 120, 255), -310 + c * 110, -380, moves: true);
}
Add(360, 84, 1f, new Color(255, 246, 228, 230), -120, 515);
Add(54, 54, 0.8f, Color.Gold, -112, 515);
Add(540, 60, 1f, new Color(84, 51, 33, 184), -30, 431);
Add(44, 44, 0.8f, Color.Gold, -272, 431);
Add(88, 88, 0.9f, Color.Orange, 262, 500);
Add(55, 55, 0.6f, Color.White, 262, 500);

RenderTexture2D canvas = Raylib.LoadRenderTexture(Width, Height);
Raylib.SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);
var clock = Stopwatch.StartNew();
double deadline = 0;
for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
{
    float belt = frame * 0.5f % 110f;
    Raylib.BeginTextureMode(canvas);
    Raylib.ClearBackground(new Color(255, 246, 226, 255));
    foreach ((Texture2D texture, Vector2 centre, bool moves) in sprites)
    {
        Vector2 at = centre + new Vector2(moves ? belt : 0, 0) - new Vector2(texture.Width, texture.Height) / 2f;
        Raylib.DrawTextureV(texture, at, Color.White);
    }
    Raylib.EndTextureMode();

    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawTexturePro(canvas.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, Color.White);
    Raylib.EndDrawing();

    deadline += 1.0 / 60.0;
    double wait = deadline - clock.Elapsed.TotalSeconds;
    if (wait > 0)
    {
        Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
    else if (wait < -1.0 / 60.0)
    {
        deadline = clock.Elapsed.TotalSeconds;
    }
}
Raylib.UnloadRenderTexture(canvas);
foreach ((Texture2D texture, _, _) in sprites)
{
    Raylib.UnloadTexture(texture);
}
Raylib.CloseWindow();
return 0;
