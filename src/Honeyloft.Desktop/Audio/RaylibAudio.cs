using Honeyloft.Platform.Services;

namespace Honeyloft.Desktop.Audio;

/// <summary>
/// The game's sound output. The clips are synthesised on a background thread from the start, so the
/// window opens without waiting for them; each is handed to the device once made. A sound asked for
/// before it is made is made at once (a moment's wait, never silence); music waits for its track and
/// starts as soon as it is there. Without a sound device the game runs silent: one log line says so
/// and every call does nothing.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    /// <summary>
    /// The game asks for volumes up to 1.5; scaling everything keeps those below the device's
    /// ceiling of 1 while the clips stay as loud relative to each other as the game intends.
    /// </summary>
    internal const float Headroom = 0.6f;

    private readonly ILog _log;
    private readonly ISoundDevice? _device;
    private readonly Dictionary<string, Lazy<short[]>> _making = new(StringComparer.Ordinal);
    private readonly HashSet<string> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _playing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _wanted = new(StringComparer.Ordinal);
    private readonly List<string> _stopping = new();
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);
    private readonly Thread? _maker;
    private volatile bool _disposed;

    public RaylibAudio(ILog log) : this(log, new RaylibSoundDevice())
    {
    }

    internal RaylibAudio(ILog log, ISoundDevice device) : this(log, device, clip => Synth.Render(clip, SampleRate))
    {
    }

    /// <param name="log">Where the one line about a missing device goes.</param>
    /// <param name="device">The sound output.</param>
    /// <param name="render">Synthesises a clip (tests hold it back to see that nothing waits for it).</param>
    internal RaylibAudio(ILog log, ISoundDevice device, Func<string, short[]> render)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(render);
        _log = log;
        if (!device.Open())
        {
            log.Write("No audio device is available; the game runs without sound.");
            return;
        }
        _device = device;
        foreach (string clip in Synth.Clips)
        {
            _making[clip] = new Lazy<short[]>(() => render(clip), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        // The sound effects come first: the music is the longest to make, and may start a moment late.
        _maker = new Thread(() =>
        {
            foreach (string clip in Synth.Clips)
            {
                if (_disposed)
                {
                    return;
                }
                _ = _making[clip].Value;
            }
        })
        { IsBackground = true, Name = "Sound synthesis", Priority = ThreadPriority.BelowNormal };
        _maker.Start();
    }

    /// <summary>Waits until every clip is made and handed to the device (tests).</summary>
    internal void WaitForClips()
    {
        _maker?.Join();
        LoadMade();
    }

    internal const int SampleRate = 44100;

    /// <summary>False when the game runs silent.</summary>
    public bool HasDevice => _device is not null;

    public void PlayOneShot(string clip, float volume)
    {
        if (_device is null || _disposed)
        {
            return;
        }

        if (clip is null || !_making.ContainsKey(clip) || Synth.IsMusic(clip))
        {
            ReportUnknown(clip, "sound");
            return;
        }
        Load(clip);
        _device.PlayClip(clip, DeviceVolume(volume));
    }

    public void SetWantedMusic(IReadOnlyList<MusicRequest> wanted)
    {
        if (_device is null || _disposed)
        {
            return;
        }

        ArgumentNullException.ThrowIfNull(wanted);
        // Asked every frame: the scratch collections are kept, and the loop is indexed so that no
        // enumerator is boxed.
        Dictionary<string, float> volumes = _wanted;
        volumes.Clear();
        for (int i = 0; i < wanted.Count; i++)
        {
            MusicRequest request = wanted[i];
            if (request.Track is null || !_making.ContainsKey(request.Track) || !Synth.IsMusic(request.Track))
            {
                ReportUnknown(request.Track, "music track");
                continue;
            }
            if (!_clips.Contains(request.Track) && !_making[request.Track].IsValueCreated)
            {
                // Still being made: it starts in the first frame after.
                continue;
            }
            Load(request.Track);
            // Two sources wanting the same track hear it once, at the louder of their volumes.
            volumes[request.Track] = volumes.TryGetValue(request.Track, out float v) ? MathF.Max(v, request.Volume) : request.Volume;
        }
        _stopping.Clear();
        foreach (string track in _playing.Keys)
        {
            if (!volumes.ContainsKey(track))
            {
                _stopping.Add(track);
            }
        }
        foreach (string track in _stopping)
        {
            _device.StopTrack(track);
            _playing.Remove(track);
        }
        foreach ((string? track, float volume) in volumes)
        {
            float deviceVolume = DeviceVolume(volume);
            if (!_playing.TryGetValue(track, out float current))
            {
                _device.SetTrackVolume(track, deviceVolume);
                _device.StartTrack(track);
            }
            else if (current != deviceVolume)
            {
                _device.SetTrackVolume(track, deviceVolume);
            }
            _playing[track] = deviceVolume;
        }
    }

    /// <summary>Keeps the music streams fed; the host calls it once a frame.</summary>
    public void Update()
    {
        if (_device is null || _disposed)
        {
            return;
        }

        LoadMade();
        _device.Update();
    }

    /// <summary>Hands every clip made so far to the device.</summary>
    private void LoadMade()
    {
        if (_device is null || _disposed || _clips.Count == _making.Count)
        {
            return;
        }

        foreach (KeyValuePair<string, Lazy<short[]>> made in _making)
        {
            if (made.Value.IsValueCreated)
            {
                Load(made.Key);
            }
        }
    }

    /// <summary>Hands a clip to the device, making it first if the background has not yet.</summary>
    private void Load(string clip)
    {
        if (_device is null || !_clips.Add(clip))
        {
            return;
        }

        short[] pcm = _making[clip].Value;
        if (Synth.IsMusic(clip))
        {
            _device.LoadTrack(clip, pcm, SampleRate);
        }
        else
        {
            _device.LoadClip(clip, pcm, SampleRate);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _device?.Close();
    }

    private static float DeviceVolume(float volume) => Math.Clamp(volume * Headroom, 0, 1);

    private void ReportUnknown(string? name, string kind)
    {
        if (_reportedUnknown.Add(name ?? ""))
        {
            _log.Write($"There is no {kind} called \"{name}\"; it stays silent.");
        }
    }
}
