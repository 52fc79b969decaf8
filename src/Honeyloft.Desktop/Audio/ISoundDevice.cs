namespace Honeyloft.Desktop.Audio;

/// <summary>
/// What <see cref="RaylibAudio"/> needs of a sound device. Keeping the device behind this seam
/// lets the music rules be checked on machines without a sound card.
/// </summary>
internal interface ISoundDevice
{
    /// <summary>Opens the device; false when there is none.</summary>
    bool Open();

    void LoadClip(string name, short[] pcm, int sampleRate);

    void LoadTrack(string name, short[] pcm, int sampleRate);

    /// <summary>Plays a clip once at a device volume from 0 to 1; it may overlap itself.</summary>
    void PlayClip(string name, float volume);

    /// <summary>Starts a looping track from its beginning.</summary>
    void StartTrack(string name);

    void StopTrack(string name);

    void SetTrackVolume(string name, float volume);

    /// <summary>Feeds the playing tracks; called once a frame.</summary>
    void Update();

    void Close();
}
