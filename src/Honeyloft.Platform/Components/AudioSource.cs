namespace Honeyloft.Platform.Components;

/// <summary>
/// A sound source. One-shot clips play at once; a playing source with a clip asks the audio service for
/// that track (looping music), and the track keeps playing as long as some source asks for it.
/// </summary>
public sealed class AudioSource : Component
{
    public string? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    public void PlayOneShot(string clip, float volumeScale) => Engine.Services.Audio.PlayOneShot(clip, Volume * volumeScale);
}
