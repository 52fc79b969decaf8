namespace Honeyloft.Platform.Services;

/// <summary>
/// Sound output. Clips and music tracks are named; the host decides how a name sounds.
/// </summary>
public interface IAudio
{
    /// <summary>Plays a clip once at a volume (1 is the clip's own loudness; louder values are allowed).</summary>
    void PlayOneShot(string clip, float volume);

    /// <summary>
    /// Called once at the end of every frame with the music tracks that some playing audio source wants.
    /// A track that is still wanted keeps playing without a restart, even when the source that wants it changed.
    /// </summary>
    void SetWantedMusic(IReadOnlyList<MusicRequest> wanted);
}

/// <summary>A looping track and its volume, as a playing audio source asks for it.</summary>
public readonly record struct MusicRequest(string Track, float Volume);
