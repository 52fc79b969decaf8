using System.Collections.Concurrent;
using Honeyloft.Desktop.Art;
using Honeyloft.Game.Data;
using Honeyloft.Platform;
using Raylib_cs;

namespace Honeyloft.Desktop.Rendering;

/// <summary>
/// Pictures are drawn by the game's own art code once and kept as textures. Drawing them takes the
/// processor a few seconds in all, so the window has them drawn in the background from its first
/// frame on, the menus' first; a picture asked for before its turn is drawn at once (or waited for, if a
/// background thread is drawing it).
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Sheets in the order the player meets them: splash, menus, a shift, a daily run.</summary>
    private static readonly string[] FirstSheets =
    [
        Sheets.Logo, Sheets.Backgrounds, Sheets.Button, Sheets.Icons, Sheets.Panel, Sheets.Cakes,
        Sheets.Counter, Sheets.Conveyor, Sheets.Bubble, Sheets.PlayerBody,
    ];

    private readonly Dictionary<Sprite, Texture2D> _textures = new();
    private readonly Dictionary<Sprite, bool> _opaque = new();
    private readonly ConcurrentDictionary<Sprite, Lazy<Image>> _images = new();
    private readonly ConcurrentDictionary<Sprite, bool> _uploaded = new();
    private volatile bool _stopped;
    private readonly List<Thread> _workers = new();

    public Texture2D Get(Sprite sprite)
    {
        if (!_textures.TryGetValue(sprite, out Texture2D texture))
        {
            Image image = ImageOf(sprite).Value;
            _images.TryRemove(sprite, out _);
            _uploaded[sprite] = true;
            texture = Raylib.LoadTextureFromImage(image);
            _opaque[sprite] = IsOpaque(image);
            Raylib.UnloadImage(image);
            // Pictures are made at the size they are shown, so no smaller copies (mipmaps) are needed.
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            _textures[sprite] = texture;
        }
        return texture;
    }

    /// <summary>Whether every pixel of the picture is fully opaque: it then hides what lies under it.</summary>
    public bool Opaque(Sprite sprite)
    {
        Get(sprite);
        return _opaque[sprite];
    }

    private static unsafe bool IsOpaque(Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            return false;
        }
        byte* p = (byte*)image.Data;
        int n = image.Width * image.Height;
        for (int i = 0; i < n; i++)
        {
            if (p[i * 4 + 3] != 255)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Starts drawing every picture of the game on background threads.</summary>
    public void DrawAllInBackground()
    {
        if (_workers.Count > 0)
        {
            return;
        }
        // The window's thread, about to show its next frame, starts one thread; that one lists the
        // pictures and starts the others, and ends only when they all have.
        int threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 3);
        Thread first = PictureThread(() =>
        {
            var queue = new ConcurrentQueue<Sprite>(AllSprites());
            var others = new List<Thread>();
            for (int i = 1; i < threads; i++)
            {
                Thread other = PictureThread(() => DrawQueued(queue));
                others.Add(other);
                other.Start();
            }
            DrawQueued(queue);
            foreach (Thread other in others)
            {
                other.Join();
            }
        });
        _workers.Add(first);
        first.Start();
    }

    private static Thread PictureThread(ThreadStart work) =>
        new(work) { IsBackground = true, Name = "Picture drawing", Priority = ThreadPriority.BelowNormal };

    /// <summary>Waits until every picture is drawn (tests that compare a first frame with a settled one).</summary>
    public void WaitUntilAllDrawn()
    {
        foreach (Thread worker in _workers)
        {
            worker.Join();
        }
    }

    private void DrawQueued(ConcurrentQueue<Sprite> queue)
    {
        while (!_stopped && queue.TryDequeue(out Sprite sprite))
        {
            if (_uploaded.ContainsKey(sprite))
            {
                continue;
            }
            try
            {
                _ = ImageOf(sprite).Value;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or ArithmeticException)
            {
                // Kept in the lazy value: the window meets the same fault when it asks for the picture.
            }
        }
    }

    /// <summary>One drawing per picture, whichever thread asks first; a second asker waits for it.</summary>
    private Lazy<Image> ImageOf(Sprite sprite) =>
        _images.GetOrAdd(sprite, s => new Lazy<Image>(() => SpriteArt.Render(s.Sheet, s.Index), LazyThreadSafetyMode.ExecutionAndPublication));

    private static IEnumerable<Sprite> AllSprites()
    {
        IReadOnlyDictionary<string, int> sheets = SpriteArt.Sheets;
        IEnumerable<string> order = FirstSheets.Where(sheets.ContainsKey)
            .Concat(sheets.Keys.Where(k => !FirstSheets.Contains(k, StringComparer.Ordinal)).Order(StringComparer.Ordinal));
        foreach (string sheet in order)
        {
            for (int i = 0; i < sheets[sheet]; i++)
            {
                yield return new Sprite(sheet, i);
            }
        }
    }

    /// <summary>
    /// Frees the textures. The picture threads are told to stop but not waited for: a picture still being
    /// drawn is one nobody will see, and the process's end takes it with it.
    /// </summary>
    public void Dispose()
    {
        _stopped = true;
        foreach (Lazy<Image> drawn in _images.Values)
        {
            if (drawn.IsValueCreated)
            {
                Raylib.UnloadImage(drawn.Value);
            }
        }
        _images.Clear();
        foreach (Texture2D t in _textures.Values)
        {
            Raylib.UnloadTexture(t);
        }
        _textures.Clear();
    }
}
