using Honeyloft.Platform.Services;

namespace Honeyloft.Desktop.Audio;

/// <summary>
/// The game's sound output. All clips are synthesised once at start-up. Without a sound device
/// the game runs silent: one log line says so and every call does nothing.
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
    private readonly HashSet<string> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _playing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _wanted = new(StringComparer.Ordinal);
    private readonly List<string> _stopping = new();
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);
    private bool _disposed;

    public RaylibAudio(ILog log) : this(log, new RaylibSoundDevice())
    {
    }

    internal RaylibAudio(ILog log, ISoundDevice device)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(device);
        _log = log;
        if (!device.Open())
        {
            log.Write("No audio device is available; the game runs without sound.");
            return;
        }
        _device = device;
        foreach (var clip in Synth.Clips)
        {
            var pcm = Synth.Render(clip, SampleRate);
            if (Synth.IsMusic(clip)) device.LoadTrack(clip, pcm, SampleRate);
            else device.LoadClip(clip, pcm, SampleRate);
            _clips.Add(clip);
        }
    }

    internal const int SampleRate = 44100;

    /// <summary>False when the game runs silent.</summary>
    public bool HasDevice => _device is not null;

    public void PlayOneShot(string clip, float volume)
    {
        if (_device is null || _disposed) return;
        if (clip is null || !_clips.Contains(clip) || Synth.IsMusic(clip))
        {
            ReportUnknown(clip, "sound");
            return;
        }
        _device.PlayClip(clip, DeviceVolume(volume));
    }

    public void SetWantedMusic(IReadOnlyList<MusicRequest> wanted)
    {
        if (_device is null || _disposed) return;
        ArgumentNullException.ThrowIfNull(wanted);
        // Asked every frame: the scratch collections are kept, and the loop is indexed so that no
        // enumerator is boxed.
        Dictionary<string, float> volumes = _wanted;
        volumes.Clear();
        for (int i = 0; i < wanted.Count; i++)
        {
            MusicRequest request = wanted[i];
            if (request.Track is null || !_clips.Contains(request.Track) || !Synth.IsMusic(request.Track))
            {
                ReportUnknown(request.Track, "music track");
                continue;
            }
            // Two sources wanting the same track hear it once, at the louder of their volumes.
            volumes[request.Track] = volumes.TryGetValue(request.Track, out var v) ? MathF.Max(v, request.Volume) : request.Volume;
        }
        _stopping.Clear();
        foreach (string track in _playing.Keys)
        {
            if (!volumes.ContainsKey(track)) _stopping.Add(track);
        }
        foreach (string track in _stopping)
        {
            _device.StopTrack(track);
            _playing.Remove(track);
        }
        foreach (var (track, volume) in volumes)
        {
            float deviceVolume = DeviceVolume(volume);
            if (!_playing.TryGetValue(track, out var current))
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
        if (_device is null || _disposed) return;
        _device.Update();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _device?.Close();
    }

    private static float DeviceVolume(float volume) => Math.Clamp(volume * Headroom, 0, 1);

    private void ReportUnknown(string? name, string kind)
    {
        if (_reportedUnknown.Add(name ?? "")) _log.Write($"There is no {kind} called \"{name}\"; it stays silent.");
    }
}
