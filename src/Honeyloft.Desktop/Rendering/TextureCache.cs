using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Honeyloft.Desktop.Art;
using Honeyloft.Desktop.Pictures;
using Honeyloft.Game.Data;
using Honeyloft.Platform;
using Raylib_cs;

namespace Honeyloft.Desktop.Rendering;

/// <summary>
/// The game's pictures as textures. Each is drawn by the game's own art code once per art version and
/// kept as a file: a package ships them, a build from source keeps them in the user's cache. A picture
/// is loaded from the first folder with a good file for it; one without (a first start from source, a
/// damaged or foreign file) is drawn on background threads and written to the cache for the next start.
/// From the first frame on, every picture is put on the GPU a few at a time, the menus' first; one
/// asked for before its turn is loaded (or drawn, or waited for) at once.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Sheets in the order the player meets them: splash, menus, a shift, a daily run.</summary>
    private static readonly string[] FirstSheets =
    [
        Sheets.Logo, Sheets.Backgrounds, Sheets.Button, Sheets.Icons, Sheets.Panel, Sheets.Cakes,
        Sheets.Counter, Sheets.Conveyor, Sheets.Bubble, Sheets.PlayerBody,
    ];

    private readonly IReadOnlyList<PictureFolder> _folders;
    private readonly PictureFolder? _cache;
    private readonly Action<string> _log;
    private readonly Dictionary<Sprite, Texture2D> _textures = new();
    private readonly Dictionary<Sprite, bool> _opaque = new();
    private readonly ConcurrentDictionary<Sprite, Lazy<Drawn>> _drawn = new();
    private readonly List<Sprite> _all = AllSprites().ToList();
    private readonly HashSet<Sprite> _fromFiles = new();
    private readonly List<Thread> _workers = new();
    private readonly ConcurrentQueue<Sprite> _toDraw = new();
    private readonly ConcurrentDictionary<Sprite, bool> _uploaded = new();
    private readonly ConcurrentDictionary<Sprite, ReadPicture?> _read = new();
    private readonly ConcurrentDictionary<Sprite, bool> _claimed = new();
    private readonly object _readGate = new();
    private List<Sprite>? _toRead;
    private int _nextToRead;
    private long _readAhead;
    private byte[]? _scratch;
    private int _nextToLoad;
    private bool _loading;
    private volatile bool _stopped;

    /// <summary>Pictures drawn every start, kept nowhere (tests that compare the art itself).</summary>
    public TextureCache()
        : this([], _ => { })
    {
    }

    /// <param name="folders">Where pictures are looked for, in turn; the first writable one keeps the drawn ones.</param>
    public TextureCache(IReadOnlyList<PictureFolder> folders, Action<string> log)
    {
        _folders = folders;
        _log = log;
        _cache = folders.FirstOrDefault(f => f.Writable);
        if (_cache is not null && !Directory.Exists(_cache.Path))
        {
            // A new art version: the pictures of the ones before are no more use.
            PictureFolders.RemoveOtherVersions(_cache, _log);
        }
    }

    /// <summary>A picture drawn by the art code, as RGBA bytes.</summary>
    private sealed record Drawn(int Width, int Height, byte[] Rgba);

    /// <summary>How many pictures the game has, and how many are on the GPU.</summary>
    public int Count => _all.Count;

    public int OnGpu => _textures.Count;

    /// <summary>What the pictures on the GPU take, four bytes a pixel.</summary>
    public long GpuBytes => _textures.Values.Sum(t => (long)t.Width * t.Height * 4);

    public Texture2D Get(Sprite sprite)
    {
        if (!_textures.TryGetValue(sprite, out Texture2D texture))
        {
            texture = Upload(sprite);
        }
        return texture;
    }

    /// <summary>Whether every pixel of the picture is fully opaque: it then hides what lies under it.</summary>
    public bool Opaque(Sprite sprite)
    {
        Get(sprite);
        return _opaque[sprite];
    }

    private Texture2D Upload(Sprite sprite)
    {
        if (_toRead is not null && _fromFiles.Contains(sprite) && !_claimed.TryAdd(sprite, true))
        {
            // A reader has it, or had it: its picture is waited for rather than read twice.
            if (WaitForRead(sprite) is { } read)
            {
                return Finish(sprite, read);
            }
        }
        else if (!_drawn.ContainsKey(sprite) && ReadFromFolders(sprite) is { } file)
        {
            return Finish(sprite, file.Width, file.Height, file.Rgba);
        }
        Drawn drawn = DrawnOf(sprite).Value;
        _drawn.TryRemove(sprite, out _);
        return Finish(sprite, drawn.Width, drawn.Height, drawn.Rgba);
    }

    private Texture2D Finish(Sprite sprite, int width, int height, byte[] rgba)
    {
        Texture2D texture = ToTexture(width, height, rgba);
        _opaque[sprite] = IsOpaque(rgba.AsSpan(0, width * height * 4));
        _textures[sprite] = texture;
        _uploaded[sprite] = true;
        return texture;
    }

    private unsafe Texture2D Finish(Sprite sprite, ReadPicture read)
    {
        Texture2D texture = ToTexture(read.Width, read.Height, read.Pixels);
        _opaque[sprite] = read.Opaque;
        _textures[sprite] = texture;
        _uploaded[sprite] = true;
        Release(read);
        return texture;
    }

    private PngFile.Decoded? ReadFromFolders(Sprite sprite)
    {
        foreach (PictureFolder folder in _folders)
        {
            if (folder.TryRead(sprite, ref _scratch, _log) is { } picture)
            {
                return picture;
            }
        }
        return null;
    }

    private static unsafe Texture2D ToTexture(int width, int height, byte[] rgba)
    {
        fixed (byte* pixels = rgba)
        {
            return ToTexture(width, height, pixels);
        }
    }

    private static unsafe Texture2D ToTexture(int width, int height, byte* pixels)
    {
        var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Texture2D texture = Raylib.LoadTextureFromImage(image);
        // Pictures are made at the size they are shown, so no smaller copies (mipmaps) are needed.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static bool IsOpaque(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Starts putting every picture on the GPU: those without a file are drawn on background threads
    /// now, and <see cref="LoadSome"/> uploads them all frame by frame.
    /// </summary>
    public void StartLoading()
    {
        if (_loading)
        {
            return;
        }
        _loading = true;
        StartReading();
        bool anyMissing = false;
        foreach (Sprite sprite in _all.Where(s => !_fromFiles.Contains(s) && !_textures.ContainsKey(s)))
        {
            _toDraw.Enqueue(sprite);
            anyMissing = true;
        }
        if (anyMissing)
        {
            StartDrawing();
        }
    }

    /// <summary>
    /// Puts pictures on the GPU in the order the player meets them, until the time is spent: those with
    /// a file, and those the background has drawn; a file that turns out unusable is drawn in the
    /// background instead. Returns whether every picture is on the GPU.
    /// </summary>
    public bool LoadSome(TimeSpan budget)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = _nextToLoad; i < _all.Count && Stopwatch.GetElapsedTime(start) < budget; i++)
        {
            Sprite sprite = _all[i];
            if (_textures.ContainsKey(sprite))
            {
                continue;
            }
            if (_fromFiles.Contains(sprite))
            {
                if (!_read.TryRemove(sprite, out ReadPicture? read))
                {
                    // Still being read; the frames to come take it.
                    continue;
                }
                if (read is not null)
                {
                    Finish(sprite, read);
                }
                else
                {
                    _fromFiles.Remove(sprite);
                    _toDraw.Enqueue(sprite);
                    StartDrawing();
                }
            }
            else if (_drawn.TryGetValue(sprite, out Lazy<Drawn>? drawn) && drawn.IsValueCreated)
            {
                Upload(sprite);
            }
        }
        // Everything before the first picture still missing is on the GPU; the next frame starts there.
        while (_nextToLoad < _all.Count && _textures.ContainsKey(_all[_nextToLoad]))
        {
            _nextToLoad++;
        }
        if (_nextToLoad < _all.Count)
        {
            return false;
        }
        _scratch = null;
        return true;
    }

    /// <summary>
    /// Starts reading the pictures that have files, in the order the player meets them, on background
    /// threads: decoding them is most of a start's work on the pictures, and the window's thread then
    /// only puts them on the GPU. The window calls it as soon as it is open, so that the first screen's
    /// pictures are being read while the rest of the start goes on. The readers keep only so much read
    /// ahead of what the window has taken.
    /// </summary>
    public void StartReading()
    {
        if (_toRead is not null)
        {
            return;
        }
        _toRead = _all.Where(s => _folders.Any(f => f.Has(s))).ToList();
        _fromFiles.UnionWith(_toRead);
        if (_toRead.Count == 0)
        {
            return;
        }
        int threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 3);
        for (int i = 0; i < threads; i++)
        {
            new Thread(ReadFiles) { IsBackground = true, Name = "Picture reading" }.Start();
        }
    }

    /// <summary>How many bytes of pixels the readers keep at most, beyond the pictures they are reading.</summary>
    private const long ReadAheadBytes = 6 << 20;

    private void ReadFiles()
    {
        List<Sprite> toRead = _toRead!;
        while (!_stopped)
        {
            lock (_readGate)
            {
                while (_readAhead > ReadAheadBytes && !_stopped)
                {
                    Monitor.Wait(_readGate);
                }
            }
            int i = Interlocked.Increment(ref _nextToRead) - 1;
            if (i >= toRead.Count || _stopped)
            {
                return;
            }
            Sprite sprite = toRead[i];
            if (!_claimed.TryAdd(sprite, true))
            {
                // The window needed it first and read it itself.
                continue;
            }
            ReadPicture? read = ReadNative(sprite);
            lock (_readGate)
            {
                if (read is not null)
                {
                    _readAhead += read.Bytes;
                }
                _read[sprite] = read;
                Monitor.PulseAll(_readGate);
            }
        }
    }

    /// <summary>The picture a reader took, once it is read (null when its file turned out unusable).</summary>
    private ReadPicture? WaitForRead(Sprite sprite)
    {
        lock (_readGate)
        {
            ReadPicture? read;
            while (!_read.TryRemove(sprite, out read))
            {
                Monitor.Wait(_readGate);
            }
            return read;
        }
    }

    /// <summary>The picture from the first folder with a good file for it, in memory of its own; null when none has one.</summary>
    private unsafe ReadPicture? ReadNative(Sprite sprite)
    {
        foreach (PictureFolder folder in _folders)
        {
            byte* pixels = null;
            nuint bytes = 0;
            (int Width, int Height)? size;
            try
            {
                size = folder.TryRead(sprite, (w, h) =>
                {
                    PixelMemory.Free(pixels, bytes);
                    bytes = (nuint)w * (nuint)h * 4;
                    pixels = PixelMemory.Allocate(bytes);
                    return new Span<byte>(pixels, w * h * 4);
                }, _log);
            }
            catch
            {
                PixelMemory.Free(pixels, bytes);
                throw;
            }
            if (size is { } s)
            {
                return new ReadPicture(s.Width, s.Height, pixels, IsOpaque(new ReadOnlySpan<byte>(pixels, s.Width * s.Height * 4)));
            }
            PixelMemory.Free(pixels, bytes);
        }
        return null;
    }

    private void Release(ReadPicture read)
    {
        read.Dispose();
        lock (_readGate)
        {
            _readAhead -= read.Bytes;
            Monitor.PulseAll(_readGate);
        }
    }

    /// <summary>A picture a reader has decoded, waiting for the window to put it on the GPU.</summary>
    private sealed unsafe class ReadPicture(int width, int height, byte* pixels, bool opaque) : IDisposable
    {
        public int Width { get; } = width;

        public int Height { get; } = height;

        public byte* Pixels { get; private set; } = pixels;

        public bool Opaque { get; } = opaque;

        public long Bytes => 4L * Width * Height;

        public void Dispose()
        {
            PixelMemory.Free(Pixels, (nuint)Bytes);
            Pixels = null;
        }
    }

    /// <summary>
    /// Has the queued pictures drawn on background threads. The window's thread, about to show its next
    /// frame, starts one thread; that one starts the others, and ends only when they all have.
    /// </summary>
    private void StartDrawing()
    {
        lock (_workers)
        {
            if (_workers.Any(w => w.IsAlive))
            {
                return;
            }
            int threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 3);
            Thread first = PictureThread(() =>
            {
                var others = new List<Thread>();
                for (int i = 1; i < threads; i++)
                {
                    Thread other = PictureThread(() => DrawQueued(_toDraw));
                    others.Add(other);
                    other.Start();
                }
                DrawQueued(_toDraw);
                foreach (Thread other in others)
                {
                    other.Join();
                }
            });
            _workers.Add(first);
            first.Start();
        }
    }

    private static Thread PictureThread(ThreadStart work) =>
        new(work) { IsBackground = true, Name = "Picture drawing", Priority = ThreadPriority.BelowNormal };

    /// <summary>Waits until every picture is drawn (tests that compare a first frame with a settled one).</summary>
    public void WaitUntilAllDrawn()
    {
        Thread[] workers;
        lock (_workers)
        {
            workers = _workers.ToArray();
        }
        foreach (Thread worker in workers)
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
                _ = DrawnOf(sprite).Value;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or ArithmeticException)
            {
                // Kept in the lazy value: the window meets the same fault when it asks for the picture.
            }
        }
    }

    /// <summary>One drawing per picture, whichever thread asks first; a second asker waits for it.</summary>
    private Lazy<Drawn> DrawnOf(Sprite sprite) =>
        _drawn.GetOrAdd(sprite, s => new Lazy<Drawn>(() => Draw(s), LazyThreadSafetyMode.ExecutionAndPublication));

    private Drawn Draw(Sprite sprite)
    {
        Canvas canvas = SpriteArt.Draw(sprite.Sheet, sprite.Index);
        var drawn = new Drawn(canvas.Width, canvas.Height, canvas.ToRgba());
        _cache?.Write(sprite, drawn.Width, drawn.Height, drawn.Rgba, _log);
        return drawn;
    }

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
        lock (_readGate)
        {
            Monitor.PulseAll(_readGate);
        }
        foreach (Sprite sprite in _read.Keys)
        {
            if (_read.TryRemove(sprite, out ReadPicture? read) && read is not null)
            {
                read.Dispose();
            }
        }
        _drawn.Clear();
        foreach (Texture2D t in _textures.Values)
        {
            Raylib.UnloadTexture(t);
        }
        _textures.Clear();
    }
}
