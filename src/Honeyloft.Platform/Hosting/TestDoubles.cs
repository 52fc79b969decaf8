using Honeyloft.Platform.Services;

namespace Honeyloft.Platform.Hosting;

/// <summary>A log that keeps its lines, for hosts without a console and for tests.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = new();
    private readonly ILog? _forward;

    public MemoryLog(ILog? forward = null)
    {
        _forward = forward;
    }

    public IReadOnlyList<string> Lines => _lines;

    public void Write(string line)
    {
        _lines.Add(line);
        _forward?.Write(line);
    }

    public int Count(string line)
    {
        int n = 0;
        foreach (string l in _lines)
        {
            if (l == line)
            {
                n++;
            }
        }
        return n;
    }
}

/// <summary>Sound without a sound card: it records what would have played.</summary>
public sealed class SilentAudio : IAudio
{
    private readonly List<(string Clip, float Volume)> _played = new();
    private readonly List<MusicRequest> _music = new();

    public IReadOnlyList<(string Clip, float Volume)> Played => _played;

    /// <summary>The music tracks wanted at the end of the last frame.</summary>
    public IReadOnlyList<MusicRequest> Music => _music;

    /// <summary>How many times a track started (it was not wanted, then it was).</summary>
    public int MusicStarts { get; private set; }

    public void PlayOneShot(string clip, float volume) => _played.Add((clip, volume));

    public void SetWantedMusic(IReadOnlyList<MusicRequest> wanted)
    {
        // Indexed: asked every frame, and a foreach over the interface would box its enumerator.
        for (int i = 0; i < wanted.Count; i++)
        {
            bool was = false;
            foreach (MusicRequest m in _music)
            {
                was |= m.Track == wanted[i].Track;
            }
            if (!was)
            {
                MusicStarts++;
            }
        }
        _music.Clear();
        _music.AddRange(wanted);
    }

    public void ClearPlayed() => _played.Clear();
}

/// <summary>A browser that records the addresses it was asked to open.</summary>
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened => _opened;

    public void Open(string address) => _opened.Add(address);
}

/// <summary>
/// A calendar clock the test sets: it stands still unless the test moves it, so a date the game
/// stored can be compared with it after any number of frames.
/// </summary>
public sealed class SettableClock : TimeProvider
{
    private DateTimeOffset _now;

    public SettableClock(DateTime now)
    {
        Now = now;
    }

    /// <summary>The local date and time.</summary>
    public DateTime Now
    {
        get => DateTime.SpecifyKind(_now.LocalDateTime, DateTimeKind.Local);
        set => _now = new DateTimeOffset(DateTime.SpecifyKind(value, DateTimeKind.Local));
    }

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Local;

    public override DateTimeOffset GetUtcNow() => _now.ToUniversalTime();
}
