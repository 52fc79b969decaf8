/*
 * Plays 16-bit mono samples through raylib, in two ways. Short clips are loaded whole and played
 * through a rotating set of voices, while tracks keep their samples here and are pushed to a
 * stream one buffer at a time. Open must succeed before anything is loaded, and Update must then
 * run often enough to refill the streams before they run dry. Close releases everything and
 * empties both tables, after which play calls find no names and do nothing.
 */
using Raylib_cs;

namespace Honeyloft.Desktop.Audio;

/// <summary>
/// raylib's audio device. Clips become sounds with a few aliases each, so quick repeats overlap
/// instead of cutting each other off; tracks are streamed from memory because raylib's own music
/// type wants a file.
/// </summary>
internal sealed unsafe class RaylibSoundDevice : ISoundDevice
{
    /// <summary>
    /// One loaded sound plus three aliases. A fifth play while four still sound takes the oldest
    /// voice again and restarts it.
    /// </summary>
    private const int Voices = 4;
    /// <summary>
    /// Length of one stream buffer, about 93 ms at 44100 Hz. In mono a frame is one sample, so this
    /// also sizes the chunk.
    /// </summary>
    private const int StreamFrames = 4096;

    private sealed class Clip
    {
        public Sound Sound;
        public Sound[] Aliases = [];
        public int Next;
    }

    private sealed class Track
    {
        public AudioStream Stream;
        public short[] Pcm = [];
        /// <summary>
        /// Index in Pcm of the next sample to push, not the one being heard: the stream's buffers
        /// lie between the two.
        /// </summary>
        public int Position;
        public bool Playing;
    }

    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Track> _tracks = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by all tracks and refilled for each push, so feeding allocates nothing per frame.
    /// </summary>
    private readonly short[] _chunk = new short[StreamFrames];
    private bool _open;

    public bool Open()
    {
        // Asking the sound library on a machine without any sound device makes it print a screenful of
        // errors; the game says so once instead.
        if (!SoundHardwarePresent())
        {
            return false;
        }
        Raylib.InitAudioDevice();
        // Initialising returns no result, so readiness is asked for separately; it also decides
        // whether Close has anything to release.
        _open = Raylib.IsAudioDeviceReady();
        return _open;
    }

    /// <summary>
    /// Whether this machine can play sound at all: on Linux a sound server's socket or an ALSA playback
    /// device; elsewhere the sound library is simply asked.
    /// </summary>
    internal static bool SoundHardwarePresent()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return true;
        }
        try
        {
            // ALSA names end in the direction: pcmC0D0p plays, pcmC0D0c records. A machine with
            // only a microphone therefore does not count.
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*").Any(p => p.EndsWith('p'));
        }
        catch (UnauthorizedAccessException)
        {
            // A folder that may not be read proves nothing, so the library gets to decide.
            return true;
        }
    }

    public void LoadClip(string name, short[] pcm, int sampleRate)
    {
        Sound sound;
        // The array is pinned only for this call, which is enough because raylib copies the
        // samples into its own buffer.
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)sampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        var clip = new Clip { Sound = sound, Aliases = new Sound[Voices - 1] };
        for (int i = 0; i < clip.Aliases.Length; i++)
        {
            // An alias shares the sample data of its source but has its own playing position and
            // volume.
            clip.Aliases[i] = Raylib.LoadSoundAlias(sound);
        }

        _clips[name] = clip;
    }

    public void LoadTrack(string name, short[] pcm, int sampleRate)
    {
        // The size applies to streams created afterwards, so it is set before loading to match the
        // chunk Feed pushes; 0 then gives the choice back to raylib.
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        AudioStream stream = Raylib.LoadAudioStream((uint)sampleRate, 16, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        // The array is kept, not copied, and must hold at least one sample because Feed reads from
        // it endlessly.
        _tracks[name] = new Track { Stream = stream, Pcm = pcm };
    }

    public void PlayClip(string name, float volume)
    {
        if (!_clips.TryGetValue(name, out Clip? clip))
        {
            return;
        }

        // Next runs 0, 1, 2, 3, 0: first the sound itself, then Aliases[0] to Aliases[2].
        Sound voice = clip.Next == 0 ? clip.Sound : clip.Aliases[clip.Next - 1];
        clip.Next = (clip.Next + 1) % Voices;
        // Set on every play, since a reused voice still has the volume of its last turn.
        Raylib.SetSoundVolume(voice, volume);
        Raylib.PlaySound(voice);
    }

    public void StartTrack(string name)
    {
        if (!_tracks.TryGetValue(name, out Track? track))
        {
            return;
        }

        track.Position = 0;
        track.Playing = true;
        // Filled before playback starts, so the first thing heard is the beginning of the track
        // and not an empty buffer.
        Feed(track);
        Raylib.PlayAudioStream(track.Stream);
    }

    public void StopTrack(string name)
    {
        if (!_tracks.TryGetValue(name, out Track? track))
        {
            return;
        }

        track.Playing = false;
        Raylib.StopAudioStream(track.Stream);
    }

    public void SetTrackVolume(string name, float volume)
    {
        if (_tracks.TryGetValue(name, out Track? track))
        {
            Raylib.SetAudioStreamVolume(track.Stream, volume);
        }
    }

    public void Update()
    {
        foreach (Track track in _tracks.Values)
        {
            if (track.Playing)
            {
                Feed(track);
            }
        }
    }

    private void Feed(Track track)
    {
        // A loop, because more than one buffer can be due, as at the start or after a slow frame.
        while (Raylib.IsAudioStreamProcessed(track.Stream))
        {
            for (int i = 0; i < _chunk.Length; i++)
            {
                _chunk[i] = track.Pcm[track.Position];
                // Wrapping per sample lets a chunk span the loop point. With 10000 samples the
                // third chunk takes 8192 to 9999, then 0 to 2287, and leaves Position at 2288.
                track.Position = (track.Position + 1) % track.Pcm.Length;
            }
            fixed (short* data = _chunk)
            {
                Raylib.UpdateAudioStream(track.Stream, data, _chunk.Length);
            }
        }
    }

    public void Close()
    {
        if (!_open)
        {
            return;
        }

        _open = false;
        // Aliases go before the sound whose data they share, and the device closes only after
        // everything that lives on it is unloaded.
        foreach (Clip clip in _clips.Values)
        {
            foreach (Sound alias in clip.Aliases)
            {
                Raylib.UnloadSoundAlias(alias);
            }

            Raylib.UnloadSound(clip.Sound);
        }
        foreach (Track track in _tracks.Values)
        {
            Raylib.UnloadAudioStream(track.Stream);
        }

        _clips.Clear();
        _tracks.Clear();
        Raylib.CloseAudioDevice();
    }
}
